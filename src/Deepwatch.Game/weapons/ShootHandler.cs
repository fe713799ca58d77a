/*
 * Polls two virtual buttons every update and passes them to the first two launchers of the missile
 * controller found at start.
 */
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Weapons;

/// <summary>The player's fire buttons: "Fire1" held fires the manual launcher, "Fire2" held the automatic one.</summary>
public sealed class ShootHandler : Behaviour
{
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";

    public MissileController? weapon;

    protected internal override void Start()
    {
        weapon = SceneObject.GetBehaviourInChildren<MissileController>();
    }

    protected internal override void Update()
    {
        // The field keeps its reference after the controller is destroyed, so a null test alone
        // isn't enough.
        if (!GameManager.Instance.MobileController || weapon is null || weapon.IsDestroyed)
        {
            return;
        }
        var launchers = weapon.WeaponLists;
        var input = Engine.Input.Virtual;
        if (input.GetButton(Fire1) && launchers.Length > 0 && launchers[0].IsAlive())
        {
            launchers[0].ShootMissile();
        }
        // Independent of Fire1, so both can fire in one update; the length test must precede the
        // index.
        if (input.GetButton(Fire2) && launchers.Length > 1 && launchers[1].IsAlive())
        {
            launchers[1].AutoShootMissile();
        }
    }
}
