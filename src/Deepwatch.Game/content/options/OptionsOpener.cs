using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Options;

/// <summary>Opens the options screen over a canvas when its button is pressed; one at a time.</summary>
public sealed class OptionsOpener : Behaviour
{
    public const string ButtonName = "Options Button";

    /// <summary>The canvas the screen is built on.</summary>
    public Transform? Canvas;

    private SceneObject? _open;

    public bool IsOpen => _open.IsAlive();

    public void BtnOptions()
    {
        if (!IsOpen && Canvas.IsAlive())
        {
            _open = OptionsScreen.Build(Engine, Canvas!);
        }
    }
}
