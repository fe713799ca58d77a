using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The player's launcher group: every active launcher on its object and below, in hierarchy order.
/// Element 0 is the manual launcher, element 1 the automatic one.
/// </summary>
public sealed class MissileController : Behaviour
{
    public MissileLauncher[] WeaponLists = [];

    protected internal override void Awake()
    {
        WeaponLists = SceneObject.GetBehavioursInChildren<MissileLauncher>().ToArray();
    }
}
