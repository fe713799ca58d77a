/*
 * Checks the analytics service, which appends each event as one JSON line to a file in a given
 * folder. The tests record events, read the file back and compare lines or parsed fields; a clock
 * that moves only when told makes the time stamps exact, and a recording logger shows what was
 * reported. The failure cases pin down that a folder that cannot be written costs one warning and
 * the events of that time, but does not stop later ones.
 */
using System.Text.Json;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform.Services;

public sealed class FileAnalyticsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("deepwatch-analytics-").FullName;
    private readonly RecordingLoggerFactory _log = new();
    /// <summary>
    /// Two hours ahead of UTC, so 15:09:26.535 here must be written as 13:09:26.535Z.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 14, 15, 9, 26, 535, TimeSpan.FromHours(2)));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, FileAnalytics.FileName);

    /// <summary>Reads the file while the service still holds it open, as another program would.</summary>
    private string[] Lines()
    {
        // FileShare.ReadWrite is needed because the service still has the file open for writing; a
        // narrower share mode would conflict with that handle on Windows.
        using var reader = new StreamReader(new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_event_is_one_json_line_on_disk_as_soon_as_it_is_recorded()
    {
        using var analytics = new FileAnalytics(_folder, _clock, _log.CreateLogger("analytics"));

        analytics.CustomEvent("GamePlay", new Dictionary<string, object> { ["LevelCompleted"] = "12" });
        // Read before Flush and before the second event, which proves that the line does not wait
        // in a buffer.
        var afterFirst = Lines();
        // 26.535 s plus 1.25 s gives the 27.785 in the second line.
        _clock.Now = _clock.Now.AddSeconds(1.25);
        analytics.CustomEvent("MainMenu", new Dictionary<string, object> { ["PlayButtonClicked"] = "None" });
        analytics.Flush();

        Assert.Single(afterFirst);
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-03-14T13:09:26.535Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("GamePlay", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("12", first.RootElement.GetProperty("parameters").GetProperty("LevelCompleted").GetString());
        // Compares the whole text, so field order and the lack of spaces are fixed as well.
        Assert.Equal("{\"time\":\"2026-03-14T13:09:27.785Z\",\"name\":\"MainMenu\",\"parameters\":{\"PlayButtonClicked\":\"None\"}}", lines[1]);
    }

    [Fact]
    public void Events_are_appended_to_what_an_earlier_run_wrote()
    {
        File.WriteAllText(FilePath, "{\"earlier\":true}\n");
        using (var analytics = new FileAnalytics(_folder, _clock, _log.CreateLogger("analytics")))
        {
            // The key holds quotes and a line feed, the value the Unicode line separator. Written
            // raw, the line feed would split the event over two lines and break the count below.
            analytics.CustomEvent("GamePlay", new Dictionary<string, object> { ["Text \"quoted\"\n"] = "a\u2028b" });
        }

        var lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"earlier\":true}", lines[0]);
        using var parsed = JsonDocument.Parse(lines[1]);
        Assert.Equal("a\u2028b", parsed.RootElement.GetProperty("parameters").GetProperty("Text \"quoted\"\n").GetString());
    }

    [Fact]
    public void An_unwritable_folder_is_logged_once_and_the_game_goes_on()
    {
        // Two levels are missing and the service does not create them, so each write fails.
        string missing = Path.Combine(_folder, "gone", "deeper");
        using var analytics = new FileAnalytics(missing, _clock, _log.CreateLogger("analytics"));

        for (int i = 0; i < 3; i++)
        {
            analytics.CustomEvent("GamePlay", new Dictionary<string, object> { ["PauseClicked"] = "None" });
            analytics.Flush();
        }

        // Three events and three flushes give a single entry. The filter takes in everything from
        // Warning up, so an error logged beside it would fail too.
        var warning = Assert.Single(_log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FileAnalytics.FileName, warning.Message);
    }

    [Fact]
    public void A_folder_that_becomes_writable_gets_the_later_events()
    {
        string later = Path.Combine(_folder, "later");
        using var analytics = new FileAnalytics(later, _clock, _log.CreateLogger("analytics"));
        analytics.CustomEvent("GamePlay", new Dictionary<string, object> { ["LevelFailed"] = "1" });

        // The first event was lost, not queued: only the second turns up in the file.
        Directory.CreateDirectory(later);
        analytics.CustomEvent("GamePlay", new Dictionary<string, object> { ["LevelFailed"] = "2" });
        // Closes the file before File.ReadAllLines opens it. The using disposes once more at the
        // end, so Dispose has to bear a second call.
        analytics.Dispose();

        var line = Assert.Single(File.ReadAllLines(Path.Combine(later, FileAnalytics.FileName)));
        Assert.Contains("\"LevelFailed\":\"2\"", line);
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_kept_and_nothing_is_logged()
    {
        using var analytics = new FileAnalytics("", _clock, _log.CreateLogger("analytics"));

        analytics.CustomEvent("GamePlay", new Dictionary<string, object> { ["LevelFailed"] = "1" });
        analytics.Flush();

        // Unlike an unwritable folder, this is a normal state and earns no warning.
        Assert.Null(analytics.FilePath);
        Assert.Empty(_log.Entries);
        Assert.True(analytics.InitializeOnStartup);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        /// <summary>
        /// Converts because Now carries the offset the test chose, while callers of GetUtcNow
        /// expect offset zero.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    }
}
