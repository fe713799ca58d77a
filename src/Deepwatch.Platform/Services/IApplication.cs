namespace Deepwatch.Platform.Services;

/// <summary>The running application.</summary>
public interface IApplication
{
    /// <summary>Asks the host to end the application after the current frame.</summary>
    void Quit();
}
