using System.Collections;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// A magazine-free way to arm the submarine: a manual pair per press of "Fire1", an automatic pair
/// per press of "Fire2", and by itself an automatic pair whenever a target is locked, no missile
/// tagged "Bullet" is flying and the interval has passed. Both gates share <see cref="nextFireTime"/>.
/// </summary>
public sealed class AutoMissileSystem : Behaviour
{
    public const string BulletTag = "Bullet";

    public bool AutoMissile = true;

    /// <summary>The automatic missile; tagged "Bullet" so that a pair in flight holds back the next.</summary>
    public ObjectTemplate? _AutoMissile;

    /// <summary>The manual missile fired by "Fire1".</summary>
    public ObjectTemplate? ShootableMissile;

    /// <summary>Outlets; elements 0 and 1 are used.</summary>
    public Transform?[] positions = [];

    /// <summary>Seconds between manual pairs in the manual gate; pairs per second in the automatic gate.</summary>
    public float FireRate = 1f;

    public float nextFireTime;

    // Carried with the system, read by nothing.
    public float AutoReloadTime = 1f;
    public int Ammo = 10;
    public int AmmoMax = 10;
    public bool InfinityAmmo;
    public float ReloadTime = 1f;
    public float reloadTimeTemp;
    public bool Reloading;
    public float ReloadingProcess;

    private bool _warned;

    private float Now => (float)Engine.Time.Time;

    protected internal override void Update()
    {
        var state = GameManager.Instance;
        if (state.MobileController)
        {
            var input = Engine.Input.Virtual;
            if (input.GetButtonDown(ShootHandler.Fire1))
            {
                ShootMissile();
            }
            if (input.GetButtonDown(ShootHandler.Fire2))
            {
                ShootAutoMissile();
            }
        }
        if (AutoMissile && Now >= nextFireTime && Engine.FindWithTag(BulletTag) is null && GameManager.Instance.TargetLock)
        {
            nextFireTime = Now + 1f / FireRate;
            ShootAutoMissile();
        }
    }

    /// <summary>A manual pair, when the time is strictly later than <see cref="nextFireTime"/> + <see cref="FireRate"/>.</summary>
    public void ShootMissile()
    {
        float now = Now;
        if (!(now > nextFireTime + FireRate))
        {
            return;
        }
        nextFireTime = now;
        SpawnPair(ShootableMissile);
        nextFireTime += FireRate;
    }

    /// <summary>Starts a volley: an automatic pair, with no gate.</summary>
    public void ShootAutoMissile()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StartRoutine(AutoShootMissile());
    }

    /// <summary>The volley routine: one automatic missile from each outlet, at once.</summary>
    public IEnumerator AutoShootMissile()
    {
        SpawnPair(_AutoMissile);
        yield break;
    }

    private void SpawnPair(ObjectTemplate? template)
    {
        if (template is null)
        {
            Warn("has no missile template for this shot");
            return;
        }
        for (int i = 0; i < 2; i++)
        {
            var outlet = positions is not null && i < positions.Length ? positions[i] : null;
            if (outlet.IsAlive())
            {
                WeaponSpawn.Spawn(Engine, template, outlet!.Position, outlet.Rotation);
            }
            else
            {
                Warn("lacks an outlet; that missile is not fired");
            }
        }
    }

    private void Warn(string what)
    {
        if (!_warned)
        {
            _warned = true;
            Engine.Log.LogWarning("Auto missile system on \"{Object}\" {What}", ObjectName, what);
        }
    }
}
