using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Kit;

/// <summary>Shows or hides one panel from a button binding (dialogs the screen's code does not open itself).</summary>
public sealed class PanelSwitch : Behaviour
{
    public SceneObject target = null!;

    public void Show()
    {
        if (target.IsAlive() && !target.ActiveSelf)
        {
            target.SetActive(true);
        }
    }

    public void Hide()
    {
        if (target.IsAlive() && target.ActiveSelf)
        {
            target.SetActive(false);
        }
    }
}

/// <summary>Starts the scene with the fade overlay clearing from opaque (the screen change's fade).</summary>
public sealed class FadeInOnStart : Behaviour
{
    protected internal override void Start() => GetBehaviour<Deepwatch.Game.Menus.FadeScript>()?.FadeOut();
}
