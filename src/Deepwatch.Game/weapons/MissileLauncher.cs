using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// One of the player's launchers. The manual one fires single missiles on request; the automatic
/// one (<see cref="LauncherRecord.AutoMissile"/>) also fires pairs by itself while a target is
/// locked. An empty magazine reloads over <see cref="LauncherRecord.ReloadTime"/> while the
/// launcher's gauge on the screen fills up.
/// </summary>
public sealed class MissileLauncher : LauncherRecord
{
    /// <summary>Fired by a submarine that is not upgraded.</summary>
    public ObjectTemplate? SimpleMissile;

    /// <summary>Fired by an upgraded submarine.</summary>
    public ObjectTemplate? UpdateMissile;

    private bool _warnedGauge;

    protected internal override void Start()
    {
        CheckSubmarineUpdatation();
    }

    /// <summary>Picks the template by the chosen submarine's upgrade key; an unknown submarine keeps the scene's.</summary>
    public void CheckSubmarineUpdatation()
    {
        int upgrade;
        switch (GameManager.Instance.Submarine)
        {
            case 1: upgrade = SavedProgress.GetUpdateSubmarine1(); break;
            case 2: upgrade = SavedProgress.GetUpdateSubmarine2(); break;
            case 3: upgrade = SavedProgress.GetUpdateSubmarine3(); break;
            case 4: upgrade = SavedProgress.GetUpdateSubmarine4(); break;
            case 5: upgrade = SavedProgress.GetUpdateSubmarine5(); break;
            default: return;
        }
        Missile = upgrade == 1 ? UpdateMissile : SimpleMissile;
    }

    protected internal override void Update()
    {
        UpdateReload();
        if (AutoMissile && GameManager.Instance.TargetLock)
        {
            AutoShootMissile();
        }
    }

    protected override void ShowReload(float fill)
    {
        ReloadGauge? gauge = AutoMissile ? ReloadAutoMissile.Static : ReloadMissile.Static;
        if (gauge is null)
        {
            if (!_warnedGauge)
            {
                _warnedGauge = true;
                Engine.Log.LogWarning("Launcher on \"{Object}\" reloads but the screen has no {Gauge}", ObjectName, AutoMissile ? nameof(ReloadAutoMissile) : nameof(ReloadMissile));
            }
            return;
        }
        gauge.SetFill(fill);
    }
}
