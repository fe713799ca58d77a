using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Platform.Services;

/// <summary>
/// One GET request. Its fields are written once, on the main thread, when it completes; until then
/// <see cref="IsDone"/> is false. A routine yields it to wait for the answer.
/// </summary>
public sealed class WebRequest(string address) : IPendingOperation
{
    public string Address { get; } = address;

    public bool IsDone { get; private set; }

    /// <summary>The request never got an answer: refused address, no connection, time-out, too large.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer came with a status other than 2xx.</summary>
    public bool IsHttpError => IsDone && !IsNetworkError && (ResponseCode < 200 || ResponseCode > 299);

    public long ResponseCode { get; private set; }

    public string Text { get; private set; } = "";

    public Texture2D? Texture { get; private set; }

    /// <summary>Why it failed, for the log; empty on success.</summary>
    public string Error { get; private set; } = "";

    public void CompleteWithText(long responseCode, string text)
    {
        ResponseCode = responseCode;
        Text = text;
        IsDone = true;
    }

    public void CompleteWithTexture(long responseCode, Texture2D? texture)
    {
        ResponseCode = responseCode;
        Texture = texture;
        IsDone = true;
    }

    public void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        IsDone = true;
    }
}
