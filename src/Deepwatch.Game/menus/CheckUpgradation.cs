using Deepwatch.Game.State;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Menus;

/// <summary>Shows the stat panel of the chosen submarine whenever its object is shown.</summary>
public sealed class CheckUpgradation : Behaviour
{
    public SceneObject[] stats = [];

    protected internal override void OnEnable()
    {
        MenuActions.ShowAll(stats, false);
        MenuActions.Show(MenuActions.Entry(stats, GameManager.Instance.Submarine), true);
    }
}
