namespace Deepwatch.Platform.Services;

/// <summary>Quitting as the host sees it: a request that its loop reads after the frame and ends on.</summary>
public sealed class HostApplication : IApplication
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
