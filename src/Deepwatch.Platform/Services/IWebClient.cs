namespace Deepwatch.Platform.Services;

/// <summary>
/// GET requests for text and images. A request completes on the main thread, so a routine can
/// wait on the returned <see cref="WebRequest"/> and read it when it resumes.
/// </summary>
public interface IWebClient
{
    WebRequest GetText(string address);

    WebRequest GetTexture(string address);
}
