/*
 * Flies homing missiles into craft, terrain and each other and checks what the physics contact
 * does to both sides. Hunter makes the missile template and Craft or WeaponRig the obstacle; a
 * test places them, steps the engine until the missile is gone, then reads the hit points and
 * counts the sparks left behind. Scenes with a PoolHost get their missile back switched off, while
 * in the others it is destroyed, and the waiting conditions differ accordingly.
 */
using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

/// <summary>Missiles flying into things through the physics: the contact is what ends them.</summary>
public class ContactTests
{
    private static readonly ObjectTemplate Spark = new("Spark", _ => { });

    /// <summary>
    /// Homes on the one tag given, with a Distance of 1000 that covers the ranges used here. The
    /// ignored tags go to the damage handler, not to the homing.
    /// </summary>
    private static ObjectTemplate Hunter(string prey, int damage = 20, string tag = "Enemy missile", params string[] ignore) =>
        WeaponRig.Missile("Missile", m => m.AddBehaviour<EnemyMissileFollowTarget>(f =>
        {
            f.AutoMissile = true;
            f.TargetTag = [prey];
            f.Distance = 1000f;
        }), d =>
        {
            d.Damage = damage;
            d.Effect = Spark;
            d.IgnoreTag = ignore;
        }, tag);

    /// <summary>A thin craft plate facing ±Z, on a kinematic body, with hit points.</summary>
    private static SceneObject Craft(TestEngine t, string tag, int hp, Vector3 position)
    {
        var craft = WeaponRig.Box(t, tag + " craft", position, new Vector3(6, 6, 0.2f), tag);
        craft.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        craft.AddBehaviour<DamageReceiver>(r => r.HP = hp);
        return craft;
    }

    /// <summary>
    /// Counts root objects still active in the scene, so one that is destroyed or waiting switched
    /// off in the pool is left out.
    /// </summary>
    private static int Live(TestEngine t, string name) =>
        t.Engine.ActiveScene.RootObjects.Count(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    [Fact]
    public void A_missile_at_300_units_a_second_strikes_a_thin_craft_once_and_goes_back_to_the_pool()
    {
        using var t = new TestEngine();
        SceneObject? enemy = null;
        t.Load(_ =>
        {
            t.Create("Pool").AddBehaviour<PoolHost>();
            WeaponRig.Controller(t);
            // At 300 units a second the 0.2 thick plate is crossed in under 0.001 s, so looking
            // for overlap only at the end of each step could let the missile jump through.
            enemy = Craft(t, "Enemy", 100, new Vector3(0, 0, 100));
        });
        var template = Hunter("Enemy");
        var missile = t.Engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // A pooled missile is switched off, not destroyed, so the wait watches ActiveSelf.
        t.RunUntil(() => !missile.ActiveSelf, 60);
        Assert.Equal(80, enemy!.GetBehaviour<DamageReceiver>()!.HP);
        Assert.Equal(1, t.Engine.Pool.CountFree(template));
        Assert.Equal(1, Live(t, "Spark"));
        // Ten more frames would reveal a second hit by the same missile.
        t.Step(10);
        Assert.Equal(80, enemy.GetBehaviour<DamageReceiver>()!.HP);
    }

    [Fact]
    public void Two_missiles_striking_an_enemy_in_the_same_step_both_land_and_count_one_kill()
    {
        using var t = new TestEngine();
        SceneObject? enemy = null;
        t.Load(_ =>
        {
            WeaponRig.Controller(t);
            enemy = Craft(t, "Enemy", 30, Vector3.Zero);
        });
        var template = Hunter("Enemy");
        // Equal distances on opposite sides bring both in on the same step. The first hit leaves
        // 30 - 20 = 10, the second takes that to -10 and kills.
        var a = t.Engine.Instantiate(template, new Vector3(0, 0, -50), Quaternion.Identity);
        var b = t.Engine.Instantiate(template, new Vector3(0, 0, 50), MathUtil.Euler(0, 180, 0));
        var receiver = enemy!.GetBehaviour<DamageReceiver>()!;
        t.RunUntil(() => !enemy.IsAlive(), 60);
        Assert.Equal(-10, receiver.HP);
        Assert.Equal(1, GameManager.Instance.Enemy);
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        Assert.Equal(2, Live(t, "Spark"));
    }

    [Fact]
    public void A_missile_that_strikes_the_seabed_shows_its_effect_and_ends_without_damage()
    {
        using var t = new TestEngine();
        SceneObject? player = null;
        t.Load(_ =>
        {
            WeaponRig.Controller(t);
            WeaponRig.Seabed(t, 16, 4f, -10f);
            player = t.Create("Player");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(0, -40, 0); // under the seabed
            player.AddBehaviour<DamageReceiver>();
        });
        // Homing takes the missile down from y = 20 towards the player at -40. The ground near -10
        // lies between, so the height of the spark tells where the flight ended.
        var missile = t.Engine.Instantiate(Hunter("Player"), new Vector3(0, 20, 0), Quaternion.Identity);
        t.RunUntil(() => !missile.IsAlive(), 120);
        Assert.Equal(100, player!.GetBehaviour<DamageReceiver>()!.HP);
        var spark = t.Engine.FindObject("Spark")!;
        Assert.InRange(spark.Transform.Position.Y, -12f, -8f);
    }

    [Fact]
    public void A_missile_that_ignores_the_player_flies_on_after_touching_it()
    {
        using var t = new TestEngine();
        SceneObject? player = null;
        SceneObject? decoy = null;
        t.Load(_ =>
        {
            WeaponRig.Controller(t);
            // The plate stands across the straight line to the decoy, 60 units short of it; the
            // decoy is there to give the missile a course through the plate.
            player = Craft(t, "Player", 100, new Vector3(0, 0, 30));
            decoy = t.Create("Decoy");
            decoy.Tag = "Decoy";
            decoy.Transform.Position = new Vector3(0, 0, 90);
        });
        var missile = t.Engine.Instantiate(Hunter("Decoy", ignore: "Player"), Vector3.Zero, Quaternion.Identity);
        t.Step(12);
        Assert.True(missile.IsAlive());
        Assert.Equal(100, player!.GetBehaviour<DamageReceiver>()!.HP);
    }

    [Fact]
    public void Missiles_of_one_tag_that_touch_each_other_are_unaffected()
    {
        using var t = new TestEngine();
        t.Load(_ => WeaponRig.Controller(t));
        // Nothing in this scene carries the tag hunted for, so neither missile has a target, and
        // the push along X is what closes the 0.5 between them.
        var first = t.Engine.Instantiate(Hunter("Nothing"), Vector3.Zero, Quaternion.Identity);
        var second = t.Engine.Instantiate(Hunter("Nothing"), new Vector3(0.5f, 0, 0), Quaternion.Identity);
        first.GetBehaviour<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        t.Step(10);
        Assert.True(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Equal(0, Live(t, "Spark"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(90f, 24f)]
    [InlineData(37f, 24f)]
    public void A_homing_missile_strikes_a_submarine_sized_hull_it_chases(float heading, float turnRate)
    {
        using var t = new TestEngine(1f / 60f);
        SceneObject? player = null;
        t.Load(_ =>
        {
            WeaponRig.Controller(t);
            player = WeaponRig.Box(t, "Player craft", Vector3.Zero, new Vector3(3, 3, 8), "Player");
            player.Transform.Rotation = MathUtil.Euler(0, heading, 0);
            player.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
            player.AddBehaviour<DamageReceiver>(r => r.HP = 1000);
            player.AddBehaviour<Spinner>(s => s.DegreesPerSecond = turnRate);
        });
        // The start lies about 151 units away, roughly half a second at 300 units a second and
        // well inside the 120 frames, or 2 s, allowed. A hull turning at 24 degrees a second
        // swings some 12 degrees meanwhile. A single hit of 20 leaves 980.
        var missile = t.Engine.Instantiate(Hunter("Player"), new Vector3(20, 0, -150), Quaternion.Identity);
        t.RunUntil(() => !missile.IsAlive(), 120);
        Assert.Equal(980, player!.GetBehaviour<DamageReceiver>()!.HP);
    }

    private sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond;

        /// <summary>
        /// Scaling by the frame time keeps the turn rate independent of the step: 24 degrees a
        /// second at 1/60 s is 0.4 degrees a frame.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(0f, DegreesPerSecond * Engine.Time.DeltaTime, 0f);
    }
}
