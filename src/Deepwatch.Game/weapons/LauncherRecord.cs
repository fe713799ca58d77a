using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// The magazine, reload and shot gate every missile launcher shares, the player's and the enemies'.
/// A launcher derives from it, calls <see cref="UpdateReload"/> once a frame and asks for shots
/// with <see cref="ShootMissile"/> (one missile from outlet 0) or <see cref="AutoShootMissile"/>
/// (a pair from outlets 0 and 1, for one unit of ammunition). Times are seconds of game time.
/// </summary>
public abstract class LauncherRecord : Behaviour
{
    /// <summary>Meaning depends on the launcher: the player's fires by itself under a lock; the enemies' ignore it.</summary>
    public bool AutoMissile = true;

    /// <summary>The template fired.</summary>
    public ObjectTemplate? Missile;

    /// <summary>Outlets: element 0 for single shots, elements 0 and 1 for pairs.</summary>
    public Transform?[] MissileOuter = [];

    /// <summary>Spacing term of the gate: consecutive shots are more than twice this apart.</summary>
    public float FireRate = 0.1f;

    /// <summary>Shots left in the magazine; a pair counts as one.</summary>
    public int Ammo = 10;

    public int AmmoMax = 10;

    public float ReloadTime = 1f;

    /// <summary>Time of the last shot plus <see cref="FireRate"/>.</summary>
    public float nextFireTime;

    /// <summary>Game time at which the running reload began.</summary>
    public float reloadTimeTemp;

    public bool Reloading;

    /// <summary>Part of the reload still to go, from 1 down to 0.</summary>
    public float ReloadingProcess;

    private bool _warnedTemplate;
    private bool _warnedOutlet;

    /// <summary>Game time now, as the launcher's fields hold it.</summary>
    protected float Now => (float)Engine.Time.Time;

    /// <summary>One missile from outlet 0 through the gate.</summary>
    public void ShootMissile() => ShotGate(paired: false);

    /// <summary>A pair from outlets 0 and 1 through the gate, for one unit of ammunition.</summary>
    public void AutoShootMissile() => ShotGate(paired: true);

    /// <summary>
    /// The gate: a shot needs ammunition and a time strictly later than <see cref="nextFireTime"/> +
    /// <see cref="FireRate"/>, so several requests in one frame give at most one shot.
    /// </summary>
    /// <returns>Whether the shot left.</returns>
    public bool ShotGate(bool paired)
    {
        float now = Now;
        if (Ammo < 1 || !(now > nextFireTime + FireRate))
        {
            return false;
        }
        nextFireTime = now;
        Ammo -= 1;
        SpawnFrom(0);
        if (paired)
        {
            SpawnFrom(1);
        }
        nextFireTime += FireRate;
        return true;
    }

    /// <summary>
    /// One frame of the magazine: a running reload advances (and ends at <see cref="reloadTimeTemp"/> +
    /// <see cref="ReloadTime"/> with a full magazine); an empty magazine starts one.
    /// </summary>
    public void UpdateReload()
    {
        float now = Now;
        if (Reloading)
        {
            // A zero reload time would make the process 0 × infinity: it is simply over.
            ReloadingProcess = ReloadTime > 0f ? 1f / ReloadTime * (ReloadTime + reloadTimeTemp - now) : 0f;
            ShowReload(1f - ReloadingProcess);
            if (now >= reloadTimeTemp + ReloadTime)
            {
                ShowReload(1f);
                Reloading = false;
                Ammo = AmmoMax;
            }
        }
        else if (Ammo <= 0)
        {
            Reloading = true;
            reloadTimeTemp = now;
        }
    }

    /// <summary>Shows the reload's progress (0 just begun, 1 done); launchers without a gauge show nothing.</summary>
    protected virtual void ShowReload(float fill)
    {
    }

    private void SpawnFrom(int outlet)
    {
        var template = Missile;
        if (template is null)
        {
            if (!_warnedTemplate)
            {
                _warnedTemplate = true;
                Engine.Log.LogWarning("Launcher on \"{Object}\" has no missile template; its shots leave nothing", ObjectName);
            }
            return;
        }
        var outer = MissileOuter is not null && outlet < MissileOuter.Length ? MissileOuter[outlet] : null;
        if (!outer.IsAlive())
        {
            if (!_warnedOutlet)
            {
                _warnedOutlet = true;
                Engine.Log.LogWarning("Launcher on \"{Object}\" has no outlet {Outlet}; that missile is not fired", ObjectName, outlet);
            }
            return;
        }
        WeaponSpawn.Spawn(Engine, template, outer!.Position, outer.Rotation);
    }
}
