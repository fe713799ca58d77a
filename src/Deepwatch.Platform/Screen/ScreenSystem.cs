using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>The screen UI: canvases, pointers and their events.</summary>
public sealed class ScreenSystem
{
    private readonly Engine _engine;

    internal ScreenSystem(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    /// <summary>Turns the pointers' presses, moves and releases of this frame into UI events.</summary>
    internal void DispatchPointers()
    {
    }
}
