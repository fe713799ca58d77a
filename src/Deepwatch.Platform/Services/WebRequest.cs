using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Platform.Services;

/// <summary>
/// One GET request. Its fields are written once, on the main thread, when it completes; until then
/// <see cref="IsDone"/> is false. A routine yields it to wait for the answer.
/// </summary>
/// <remarks>
/// A client working on another thread hands its answer over with <see cref="Deliver"/>; the answer
/// is applied on the thread that made the request, the first time that thread asks
/// <see cref="IsDone"/> (a waiting routine asks once a frame), so the game never sees a field
/// change under it.
/// </remarks>
public sealed class WebRequest(string address) : IPendingOperation
{
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<WebRequest>? _delivered;
    private bool _done;

    public string Address { get; } = address;

    public bool IsDone
    {
        get
        {
            if (!_done && Environment.CurrentManagedThreadId == _ownerThread)
            {
                Interlocked.Exchange(ref _delivered, null)?.Invoke(this);
            }
            return _done;
        }
    }

    /// <summary>The request never got an answer: refused address, no connection, time-out, too large.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer came with a status other than 2xx.</summary>
    public bool IsHttpError => IsDone && !IsNetworkError && (ResponseCode < 200 || ResponseCode > 299);

    /// <summary>Answered with a 2xx status and a usable body (text, or a decoded image).</summary>
    public bool Succeeded => IsDone && !IsNetworkError && !IsHttpError && Error.Length == 0;

    public long ResponseCode { get; private set; }

    public string Text { get; private set; } = "";

    public Texture2D? Texture { get; private set; }

    /// <summary>Why it failed, for the log; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Finishes when a worker has delivered the answer (not yet applied); for tests that wait on a real server.</summary>
    public Task Arrived => _arrived.Task;

    /// <summary>Hands over an answer from any thread; it is applied on the requesting thread (see remarks).</summary>
    public void Deliver(Action<WebRequest> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        if (Interlocked.CompareExchange(ref _delivered, complete, null) is null)
        {
            _arrived.TrySetResult();
        }
    }

    public void CompleteWithText(long responseCode, string text)
    {
        ResponseCode = responseCode;
        Text = text;
        Finish();
    }

    public void CompleteWithTexture(long responseCode, Texture2D? texture)
    {
        ResponseCode = responseCode;
        Texture = texture;
        Finish();
    }

    public void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        Finish();
    }

    /// <summary>An answer with a status but without a usable body (an error page, an undecodable image).</summary>
    public void FailWithStatus(long responseCode, string error)
    {
        ResponseCode = responseCode;
        Error = error;
        Finish();
    }

    private void Finish()
    {
        _done = true;
        _arrived.TrySetResult();
    }
}
