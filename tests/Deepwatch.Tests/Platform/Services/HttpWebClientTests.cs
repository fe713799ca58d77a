/*
 * Runs the web client against a loopback server and a temporary folder of shipped files, covering
 * status codes, size limits, timeouts, refused addresses, offline mode and image decoding. A
 * worker fetches the answer, but it is applied to the request only when the asking thread reads
 * IsDone, so tests wait for its arrival and then read IsDone before they look at the result. The
 * client reports how requests went to a NetworkStatus, whose clock is set by hand here so that its
 * hold time can be crossed without sleeping.
 */
using System.Text;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Timing;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Platform.Services;

public sealed class HttpWebClientTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly RecordingLoggerFactory _log = new();
    /// <summary>
    /// Stands still unless a test advances it, so a noted failure cannot expire in the middle of a
    /// test.
    /// </summary>
    private readonly ManualTimeSource _time = new();
    private readonly string _shipped = Directory.CreateTempSubdirectory("deepwatch-shipped-").FullName;
    private readonly NetworkStatus _network;
    private readonly HttpWebClient _client;

    public HttpWebClientTests()
    {
        _network = new NetworkStatus(offline: false, () => _time.Now);
        _client = new HttpWebClient(_log.CreateLogger("web"), _network, _shipped);
    }

    /// <summary>
    /// The client goes first, while the server it talks to and the folder it reads from still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_shipped, recursive: true);
    }

    /// <summary>Waits (without sleeping) for the worker's answer, then takes it on this thread.</summary>
    private static WebRequest Settle(WebRequest request)
    {
        WaitForArrival(request);
        // More than a check: reading IsDone on this thread is what applies the answer. Without it
        // Text would still be empty.
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// The 30 seconds only keep a lost answer from hanging the run; normally the wait ends as soon
    /// as the answer is in.
    /// </summary>
    private static void WaitForArrival(WebRequest request) =>
        Assert.True(request.Arrived.Wait(TimeSpan.FromSeconds(30)), "no answer arrived");

    private static bool IsDoneSeenFromAnotherThread(WebRequest request)
    {
        // Starts as true, so the caller's Assert.False holds only if the other thread really ran
        // and read false. Join makes its write visible here.
        bool seen = true;
        var other = new Thread(() => seen = request.IsDone);
        other.Start();
        other.Join();
        return seen;
    }

    [Fact]
    public void A_text_answer_is_applied_only_on_the_thread_that_asked()
    {
        _server.Answer("list", ServedAnswer.Text("[{\"id\":1}]"));

        var request = _client.GetText(_server.Url("list"));
        WaitForArrival(request);

        // Order matters: the other thread has to ask before this one does, because this thread's
        // own IsDone applies the answer.
        Assert.False(IsDoneSeenFromAnotherThread(request));
        Assert.Equal("", request.Text);
        Assert.True(request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("[{\"id\":1}]", request.Text);
        Assert.True(request.Succeeded);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void A_failure_status_is_an_http_error_not_a_network_error(int status)
    {
        _server.Answer("list", ServedAnswer.Text("oops", status));

        var request = Settle(_client.GetText(_server.Url("list")));

        Assert.False(request.IsNetworkError);
        Assert.True(request.IsHttpError);
        Assert.Equal(status, request.ResponseCode);
        // An error status is still an answer, so the network counts as up.
        Assert.True(_network.IsReachable);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_answer_over_the_size_limit_is_a_failure(bool image, bool chunked)
    {
        // One byte over the limit is the smallest answer to refuse. Unchunked, its length can be
        // known from the header; chunked, no length is announced and the excess shows only while
        // reading.
        int limit = image ? HttpWebClient.ImageLimit : HttpWebClient.TextLimit;
        _server.Answer("big", new ServedAnswer(200, new byte[limit + 1]) { Chunked = chunked });

        var request = Settle(image ? _client.GetTexture(_server.Url("big")) : _client.GetText(_server.Url("big")));

        // Counts as a network error although the server answered with status 200.
        Assert.True(request.IsNetworkError);
        Assert.Contains("larger than", request.Error);
        Assert.Equal("", request.Text);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_text_of_exactly_the_limit_is_taken()
    {
        // The other side of the boundary. ASCII makes one byte per character, so the limit in
        // bytes can be compared with Text.Length.
        _server.Answer("full", new ServedAnswer(200, Encoding.ASCII.GetBytes(new string('a', HttpWebClient.TextLimit))) { Chunked = true });

        var request = Settle(_client.GetText(_server.Url("full")));

        Assert.True(request.Succeeded);
        Assert.Equal(HttpWebClient.TextLimit, request.Text.Length);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_a_network_failure_and_marks_the_network_down()
    {
        // Holds the answer back until after the request has settled, so the 300 ms timeout is the
        // only way it can end.
        var gate = new TaskCompletionSource();
        _server.Answer("slow", ServedAnswer.Text("late") with { Gate = gate.Task });
        // Shares _network with the regular client, which is why the failure shows there.
        using var impatient = new HttpWebClient(_log.CreateLogger("web"), _network, _shipped, timeout: TimeSpan.FromMilliseconds(300));

        var request = Settle(impatient.GetText(_server.Url("slow")));
        // Releases the waiting answer so that the server is not left holding it.
        gate.SetResult();

        Assert.True(request.IsNetworkError);
        Assert.Contains("no answer within", request.Error);
        Assert.False(_network.IsReachable);
    }

    [Fact]
    public void Reachability_falls_with_a_refused_connection_and_returns_with_an_answer()
    {
        // Nothing is expected to listen on port 1 of this machine, so the connection is refused.
        string closed = "http://127.0.0.1:1/list";

        Assert.True(Settle(_client.GetText(closed)).IsNetworkError);
        Assert.False(_network.IsReachable);

        _server.Answer("list", ServedAnswer.Text("[]"));
        // The clock has not moved since the failure. The request goes out although the network
        // counts as down, and its answer alone lifts that state.
        Assert.True(Settle(_client.GetText(_server.Url("list"))).Succeeded);
        Assert.True(_network.IsReachable);
    }

    [Fact]
    public void Reachability_returns_by_itself_after_the_hold_so_waiting_callers_try_again()
    {
        _network.NoteFailure();
        // Half a second before the end of the hold; the next advance ends half a second after it.
        _time.Advance(NetworkStatus.FailureHold - 0.5);
        Assert.False(_network.IsReachable);
        _time.Advance(1.0);
        Assert.True(_network.IsReachable);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/list")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/plain,hello")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Addresses_other_than_web_and_shipped_files_are_refused_at_once(string address)
    {
        var request = _client.GetText(address);

        // Read without waiting for an arrival: the refusal must be settled by the time GetText
        // returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("address refused", request.Error);
        // A refused address says nothing about the connection, so no failure is noted.
        Assert.True(_network.IsReachable);
    }

    [Fact]
    public void A_user_name_in_a_web_address_is_refused()
    {
        _server.Answer("list", ServedAnswer.Text("[]"));

        // Puts a user name and password in front of the host of an address that would otherwise be
        // answered; zero hits show that it was refused before any contact.
        var request = _client.GetText(_server.Root.Replace("http://", "http://someone:secret@") + "list");

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, _server.Hits("list"));
    }

    [Fact]
    public void Shipped_files_are_read_and_paths_leaving_the_folder_are_refused()
    {
        File.WriteAllText(Path.Combine(_shipped, "list.json"), "[{\"id\":7}]");
        // Lies beside the shipped folder, with that folder's random name in its own so that
        // parallel runs do not collide.
        string outside = Path.Combine(Path.GetDirectoryName(_shipped)!, "outside-" + Path.GetFileName(_shipped) + ".json");
        File.WriteAllText(outside, "secret");
        try
        {
            var inside = Settle(_client.GetText(new Uri(Path.Combine(_shipped, "list.json")).AbsoluteUri));
            // The target exists, so the refusal is due to where it lies, not to a missing file. It
            // comes at once, hence no Settle.
            var escaped = _client.GetText(new Uri(_shipped + "/../" + Path.GetFileName(outside)).AbsoluteUri);
            var missing = Settle(_client.GetText(new Uri(Path.Combine(_shipped, "none.json")).AbsoluteUri));

            Assert.Equal("[{\"id\":7}]", inside.Text);
            Assert.Equal(200, inside.ResponseCode);
            Assert.True(escaped.IsNetworkError);
            Assert.Equal("", escaped.Text);
            // A shipped file that is not there is reported as a web server would do it: status 404
            // and no network error.
            Assert.True(missing.IsHttpError);
            Assert.Equal(404, missing.ResponseCode);
        }
        finally
        {
            // Dispose deletes only the shipped folder, and this file is outside it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void Offline_refuses_the_web_but_still_reads_shipped_files()
    {
        File.WriteAllText(Path.Combine(_shipped, "list.json"), "[]");
        using var offline = new HttpWebClient(_log.CreateLogger("web"), new NetworkStatus(offline: true, () => 0), _shipped);
        _server.Answer("list", ServedAnswer.Text("[]"));

        var web = offline.GetText(_server.Url("list"));
        var file = Settle(offline.GetText(new Uri(Path.Combine(_shipped, "list.json")).AbsoluteUri));

        // The web request is done without Settle, as it is refused on the spot; only the file read
        // needs the wait.
        Assert.True(web.IsDone && web.IsNetworkError);
        Assert.Equal(0, _server.Hits("list"));
        Assert.True(file.Succeeded);
    }

    [Fact]
    public void An_image_is_decoded_into_a_texture_with_its_rows_bottom_up()
    {
        // y counts from the top of the file: the top row is red rising by 10 per column, the lower
        // row a half-transparent green.
        var png = TestPng.Rgba(3, 2, (x, y) => y == 0 ? ((byte)(10 * x), (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)200, (byte)0, (byte)128));
        _server.Answer("icon.png", ServedAnswer.Png(png));

        var request = Settle(_client.GetTexture(_server.Url("icon.png")));

        var texture = Assert.IsType<Deepwatch.Platform.Rendering.Texture2D>(request.Texture);
        // In the index below, row 1 and column 2 of a width of 3, at four bytes a pixel, start at
        // byte 20; red there is 10 * 2 = 20.
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The file's top row is the texture's row 1.
        Assert.Equal([20, 0, 0, 255], texture.Pixels.AsSpan(((1 * 3) + 2) * 4, 4).ToArray());
        // The array starts with the file's lower row. Green is still 200 at alpha 128, so colours
        // are not multiplied by alpha.
        Assert.Equal([0, 200, 0, 128], texture.Pixels.AsSpan(0, 4).ToArray());
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(404, true)]
    public void An_image_that_is_not_a_picture_fails_without_a_texture(int status, bool httpError)
    {
        _server.Answer("icon.png", new ServedAnswer(status, Encoding.ASCII.GetBytes("<html>not found</html>"), "text/html"));

        var request = Settle(_client.GetTexture(_server.Url("icon.png")));

        Assert.False(request.IsNetworkError);
        Assert.Equal(httpError, request.IsHttpError);
        // With status 200 neither error flag is set, so Succeeded is what tells a caller that the
        // bytes could not be decoded.
        Assert.False(request.Succeeded);
        Assert.Null(request.Texture);
    }
}
