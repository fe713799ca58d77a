/*
 * Checks both sides of a hit: how a DamageReceiver loses hit points, dies and is counted, and how
 * a DamageHandler deals its damage, shows its effect and is spent. Hits are made by calling
 * Contact or sending the damage message, with no physics involved, so hit points change at once.
 * Destruction waits for the end of the frame: tests step before looking at what is gone, or use
 * InStep.Run to put several hits into a single step. With a PoolHost in the scene, spent pooled
 * objects are switched off for reuse instead. The last two tests follow an EnemyHealthController's
 * fill image.
 */
using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

public class DamageTests
{
    private static SceneObject Craft(TestEngine t, string tag, int hp, ObjectTemplate? effect = null, bool pooledEntry = false)
    {
        var craft = t.Create(tag + " craft");
        craft.Tag = tag;
        craft.Transform.Position = new Vector3(5, 0, 0);
        craft.AddBehaviour<DamageReceiver>(r => { r.HP = hp; r.Effect = effect; });
        if (pooledEntry)
        {
            craft.AddBehaviour<PoolEntry>();
        }
        return craft;
    }

    /// <summary>
    /// Made directly in the scene rather than spawned, so this missile ends by destruction. Its
    /// default tag matters: a craft tagged Missile as well counts as its own kind and is not hit.
    /// </summary>
    private static DamageHandler Dealer(TestEngine t, int damage = 20, string tag = "Missile", ObjectTemplate? effect = null, params string[] ignore)
    {
        var missile = t.Create("Missile");
        missile.Tag = tag;
        return missile.AddBehaviour<DamageHandler>(d => { d.Damage = damage; d.Effect = effect; d.IgnoreTag = ignore; });
    }

    /// <summary>
    /// A lifetime above 0 puts a PoolEntry on the template, and that entry is what makes a death
    /// effect come from the pool. At 0 the template stays bare.
    /// </summary>
    private static ObjectTemplate Effect(string name, float entryLifetime = 0f) => new(name, root =>
    {
        if (entryLifetime > 0f)
        {
            root.AddBehaviour<PoolEntry>(e => e.Lifetime = entryLifetime);
        }
    });

    private static int Live(TestEngine t, string name) => t.Engine.ActiveScene.RootObjects.Count(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    /// <summary>
    /// The limit lies below 0, not at it: a craft at exactly 0 still takes the hit, drops to -20
    /// and dies, whereas one at -5 ignores the hit altogether, keeps its -5 and is not counted. A
    /// hit that leaves exactly 0 kills.
    /// </summary>
    [Theory]
    [InlineData(100, 20, 80, false)]
    [InlineData(20, 20, 0, true)]
    [InlineData(10, 20, -10, true)]
    [InlineData(0, 20, -20, true)]
    [InlineData(-5, 20, -5, false)]
    public void A_hit_takes_the_damage_and_0_or_fewer_hit_points_kill(int hp, int damage, int after, bool dies)
    {
        using var t = new TestEngine();
        SceneObject? enemy = null;
        t.Load(_ => enemy = Craft(t, "Enemy", hp));
        enemy!.SendMessage(DamageRecord.ApplyDamageMessage, new DamageRecord(damage, null));
        t.Step();
        // A destroyed craft may no longer give up its receiver; the expected value then stands in,
        // and the two checks below decide the rows in which it dies.
        Assert.Equal(after, enemy.GetBehaviour<DamageReceiver>()?.HP ?? after);
        Assert.Equal(dies, !enemy.IsAlive());
        Assert.Equal(dies ? 1 : 0, GameManager.Instance.Enemy);
    }

    [Fact]
    public void Two_missiles_striking_an_enemy_in_one_step_kill_it_once_and_count_it_once()
    {
        using var t = new TestEngine();
        SceneObject? enemy = null;
        DamageHandler? first = null, second = null;
        var boom = Effect("Boom");
        t.Load(_ =>
        {
            enemy = Craft(t, "Enemy", 20, boom);
            first = Dealer(t);
            second = Dealer(t);
        });
        // Starting from 3 shows that a kill adds to the count rather than setting it.
        GameManager.Instance.Enemy = 3;
        var receiver = enemy!.GetBehaviour<DamageReceiver>()!;
        InStep.Run(t, () =>
        {
            // The first hit takes 20 to 0, which starts the death and sets once. As 0 is not below
            // 0, the second still lands and gives -20, but once keeps the kill from being counted
            // again. The enemy stays alive until the step is over, which is what lets both hits
            // reach it.
            first!.Contact(enemy!);
            second!.Contact(enemy!);
            Assert.Equal(-20, receiver.HP);
            Assert.True(receiver.once);
            Assert.True(enemy.IsAlive());
        });
        Assert.False(enemy.IsAlive());
        Assert.Equal(4, GameManager.Instance.Enemy);
        // The repeat of the death step shows its effect again, as the second hit did land.
        Assert.Equal(2, Live(t, "Boom"));
        Assert.False(first!.SceneObject.IsAlive());
        Assert.False(second!.SceneObject.IsAlive());
    }

    [Fact]
    public void A_pooled_enemy_goes_back_to_the_pool_uncounted_and_returns_whole()
    {
        using var t = new TestEngine();
        var template = new ObjectTemplate("Drone", root =>
        {
            root.Tag = "Enemy";
            root.AddBehaviour<DamageReceiver>(r => r.HP = 40);
        });
        SceneObject? drone = null;
        t.Load(_ =>
        {
            t.Create("Pool").AddBehaviour<PoolHost>();
            drone = t.Engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        });
        // 40 - 50 = -10 is fatal, but an enemy that came from the pool is switched off and stays
        // alive as an object, and the kill count is left alone.
        drone!.SendMessage(DamageRecord.ApplyDamageMessage, new DamageRecord(50, null));
        t.Step();
        Assert.True(drone.IsAlive());
        Assert.False(drone.ActiveSelf);
        Assert.Equal(0, GameManager.Instance.Enemy);

        // The pool hands out the same object, so the receiver has to undo its own death: hit
        // points are back at 40, and a further hit of 20 must register again.
        var again = t.Engine.Pool.Spawn(template, Vector3.One, Quaternion.Identity);
        Assert.Same(drone, again);
        var receiver = again.GetBehaviour<DamageReceiver>()!;
        Assert.Equal(40, receiver.HP);
        again.SendMessage(DamageRecord.ApplyDamageMessage, new DamageRecord(20, null));
        Assert.Equal(20, receiver.HP);
    }

    [Fact]
    public void Every_hit_on_the_player_shakes_the_camera_the_fatal_one_too_but_not_past_death()
    {
        using var t = new TestEngine();
        SceneObject? player = null;
        Animator? animator = null;
        t.Load(_ =>
        {
            var controller = WeaponRig.Controller(t);
            animator = controller.mainCamera.SceneObject.GetBehaviour<Animator>();
            player = Craft(t, "Player", 50);
        });
        var hit = new DamageRecord(20, null);
        var receiver = player!.GetBehaviour<DamageReceiver>()!;
        // Two hits take 50 to 30 and then to 10, each with its own shake, and leave the player
        // alive for the fatal one below.
        player.SendMessage(DamageRecord.ApplyDamageMessage, hit);
        player.SendMessage(DamageRecord.ApplyDamageMessage, hit);
        Assert.Equal(2, animator!.TriggerCount("Hit"));
        // Both messages go out within one step because the dead player is removed only afterwards;
        // the second one needs an object that is still there to ignore it.
        InStep.Run(t, () =>
        {
            player.SendMessage(DamageRecord.ApplyDamageMessage, hit); // 10 -> -10: fatal
            Assert.Equal(3, animator.TriggerCount("Hit"));
            player.SendMessage(DamageRecord.ApplyDamageMessage, hit); // below 0: nothing at all
            Assert.Equal(3, animator.TriggerCount("Hit"));
            Assert.Equal(-10, receiver.HP);
        });
        Assert.False(player.IsAlive());
        Assert.Equal(0, GameManager.Instance.Enemy);
    }

    /// <summary>
    /// The rows with 20 hit points make the hit of 20 fatal, so both a surviving and a dying craft
    /// are covered for the player and for the enemy.
    /// </summary>
    [Theory]
    [InlineData("Player", 100, 1)]
    [InlineData("Player", 20, 1)]
    [InlineData("Enemy", 100, 0)]
    [InlineData("Enemy", 20, 0)]
    [InlineData("Untagged", 100, 0)]
    public void Only_a_hit_on_the_player_shakes_the_camera(string tag, int hp, int shakes)
    {
        using var t = new TestEngine();
        SceneObject? craft = null;
        Animator? animator = null;
        t.Load(_ =>
        {
            animator = WeaponRig.Controller(t).mainCamera.SceneObject.GetBehaviour<Animator>();
            craft = Craft(t, tag, hp);
        });
        craft!.SendMessage(DamageRecord.ApplyDamageMessage, new DamageRecord(20, null));
        Assert.Equal(shakes, animator!.TriggerCount("Hit"));
    }

    [Fact]
    public void The_death_effect_comes_from_the_pool_only_when_its_template_carries_a_pool_entry()
    {
        using var t = new TestEngine();
        var pooled = Effect("Pooled blast", entryLifetime: 2f);
        var plain = Effect("Plain blast");
        t.Load(_ => t.Create("Pool").AddBehaviour<PoolHost>());
        for (int i = 0; i < 3; i++)
        {
            Craft(t, "Enemy", 10, pooled).SendMessage(DamageRecord.ApplyDamageMessage, new DamageRecord(10, null));
            Craft(t, "Enemy", 10, plain).SendMessage(DamageRecord.ApplyDamageMessage, new DamageRecord(10, null));
            // Longer than the 2 s lifetime, so the pooled blast is back before the next round asks
            // for one. That is why a single free instance remains after three deaths, while the
            // plain blasts add up to 3.
            t.RunGameSeconds(2.5);
        }
        // The entry's 2 s ends each pooled blast; later ones reuse it. Plain blasts stay.
        Assert.Equal(0, Live(t, "Pooled blast"));
        Assert.Equal(1, t.Engine.Pool.CountFree(pooled));
        Assert.Equal(3, Live(t, "Plain blast"));
        Assert.Equal(0, t.Engine.Pool.CountFree(plain));
        Assert.Equal(6, GameManager.Instance.Enemy);
    }

    [Fact]
    public void A_contact_sends_the_record_shows_the_effect_for_3_s_and_ends_the_missile()
    {
        using var t = new TestEngine();
        SceneObject? enemy = null;
        DamageHandler? dealer = null;
        var spark = Effect("Spark");
        var seen = new List<(int Damage, SceneObject? Owner)>();
        SceneObject? shooter = null;
        t.Load(_ =>
        {
            shooter = t.Create("Shooter");
            enemy = t.Create("Enemy");
            enemy.Tag = "Enemy";
            enemy.AddBehaviour<RecordReader>(r => r.Seen = seen);
            dealer = Dealer(t, damage: 35, effect: spark);
            dealer.Owner = shooter;
            dealer.Transform.Position = new Vector3(1, 2, 3);
        });
        // The message is delivered during the call, so the record can be read without a step; only
        // the missile's destruction has to wait for one.
        dealer!.Contact(enemy!);
        Assert.Equal([(35, shooter)], seen);
        t.Step();
        Assert.False(dealer.SceneObject.IsAlive());
        var effect = t.Engine.FindObject("Spark")!;
        Assert.Equal(new Vector3(1, 2, 3), effect.Transform.Position);
        // The two runs bracket the effect's 3 s: still there after 2.9, gone after 3.1.
        t.RunGameSeconds(2.9);
        Assert.True(effect.IsAlive());
        t.RunGameSeconds(0.2);
        Assert.False(effect.IsAlive());
    }

    /// <summary>
    /// Takes the receiver's place on the enemy to capture the record as sent. Seen must be set
    /// before a message arrives, as it is used without a null check.
    /// </summary>
    private sealed class RecordReader : Behaviour
    {
        public List<(int, SceneObject?)>? Seen;

        /// <summary>
        /// Found by name through SendMessage, so the name and the parameter type must go on
        /// matching the damage message.
        /// </summary>
        public void ApplyDamage(DamageRecord record) => Seen!.Add((record.Damage, record.Owner));
    }

    public enum Case { IgnoredTag, SameTag, HitedInactive, Explosive, Rock }

    /// <summary>
    /// In the first three cases the contact is passed over and the missile flies on. An explosive
    /// missile, or one that meets an object without a receiver, is spent all the same, only without
    /// taking hit points through this contact.
    /// </summary>
    [Theory]
    [InlineData(Case.IgnoredTag, false, false)]
    [InlineData(Case.SameTag, false, false)]
    [InlineData(Case.HitedInactive, false, false)]
    [InlineData(Case.Explosive, false, true)]
    [InlineData(Case.Rock, false, true)]
    public void Contacts_that_deal_nothing(Case kind, bool damaged, bool ends)
    {
        using var t = new TestEngine();
        SceneObject? other = null;
        DamageHandler? dealer = null;
        t.Load(_ =>
        {
            // The rock has no DamageReceiver. The craft is tagged Player except in the SameTag
            // case, where it shares the dealer's Missile tag.
            other = kind == Case.Rock ? t.Create("Rock") : Craft(t, kind == Case.SameTag ? "Missile" : "Player", 100);
            dealer = Dealer(t, ignore: kind == Case.IgnoredTag ? ["Player"] : []);
            dealer.HitedActive = kind != Case.HitedInactive;
            dealer.Explosive = kind == Case.Explosive;
        });
        dealer!.Contact(other!);
        t.Step();
        // The pattern is false for a missing receiver too, so the rock counts as undamaged.
        Assert.Equal(damaged, other!.GetBehaviour<DamageReceiver>() is { HP: < 100 });
        Assert.Equal(ends, !dealer.SceneObject.IsAlive());
        Assert.True(other.IsAlive());
    }

    [Fact]
    public void A_pooled_missile_goes_back_and_ignores_contacts_while_it_waits_in_the_pool()
    {
        using var t = new TestEngine();
        var missile = new ObjectTemplate("Missile", root => root.AddBehaviour<DamageHandler>());
        SceneObject? enemy = null;
        SceneObject? shot = null;
        var spark = Effect("Spark");
        t.Load(_ =>
        {
            t.Create("Pool").AddBehaviour<PoolHost>();
            enemy = Craft(t, "Enemy", 100);
            shot = t.Engine.Pool.Spawn(missile, Vector3.Zero, Quaternion.Identity);
            // Set on the spawned instance, not in the template; it lasts because the same object
            // is used throughout.
            shot.GetBehaviour<DamageHandler>()!.Effect = spark;
        });
        var dealer = shot!.GetBehaviour<DamageHandler>()!;
        // The template has no PoolEntry of its own, so this reference comes from being spawned
        // through the pool, and it decides that the missile goes back instead of being destroyed.
        Assert.NotNull(dealer.objPool);
        dealer.Contact(enemy!);
        // No step is needed here: a return to the pool switches the missile off at once. The
        // second contact then finds it waiting, and the enemy stays at 80.
        Assert.False(shot.ActiveSelf);
        dealer.Contact(enemy!);
        Assert.Equal(80, enemy!.GetBehaviour<DamageReceiver>()!.HP);
        Assert.Equal(1, t.Engine.Pool.CountFree(missile));
        // Just past the 3 s the contact effect lasts. It ends up in the pool although its template
        // has no PoolEntry, unlike a death effect, which needs one.
        t.RunGameSeconds(3.1);
        Assert.Equal(1, t.Engine.Pool.CountFree(spark));

        // Being spent must not outlast the trip through the pool: the same missile, spawned again,
        // takes the enemy from 80 to 60.
        var reused = t.Engine.Pool.Spawn(missile, Vector3.Zero, Quaternion.Identity);
        Assert.Same(shot, reused);
        dealer.Contact(enemy);
        Assert.Equal(60, enemy.GetBehaviour<DamageReceiver>()!.HP);
    }

    public enum Waiting { OutOfThePool, HandedBackByItsLifetime, Prewarmed, WithoutAnEntry, EntryInAPoollessScene }

    /// <summary>
    /// Only a missile out of the pool deals damage: one waiting there (handed back by its lifetime,
    /// or made in advance) has spent nothing yet, and must still not hit. Missiles without a pool
    /// entry, or with one in a scene without a pool, always count.
    /// </summary>
    [Theory]
    [InlineData(Waiting.OutOfThePool, true)]
    [InlineData(Waiting.HandedBackByItsLifetime, false)]
    [InlineData(Waiting.Prewarmed, false)]
    [InlineData(Waiting.WithoutAnEntry, true)]
    [InlineData(Waiting.EntryInAPoollessScene, true)]
    public void Only_a_missile_out_of_the_pool_deals_damage(Waiting state, bool hits)
    {
        using var t = new TestEngine();
        var template = new ObjectTemplate("Missile", root =>
        {
            root.AddBehaviour<DamageHandler>();
            // An entry alone does not make a missile pooled. This case pairs it with a scene that
            // has no PoolHost, so there is nowhere to go back to.
            if (state == Waiting.EntryInAPoollessScene)
            {
                root.AddBehaviour<PoolEntry>();
            }
        });
        SceneObject? enemy = null;
        t.Load(_ =>
        {
            if (state != Waiting.EntryInAPoollessScene)
            {
                t.Create("Pool").AddBehaviour<PoolHost>();
            }
            enemy = Craft(t, "Enemy", 100);
        });
        var pool = t.Engine.Pool;
        SceneObject missile;
        switch (state)
        {
            case Waiting.HandedBackByItsLifetime:
                // The 0.1 s lifetime runs out within the 0.2 s that follow, so the missile is back
                // in the pool without having touched anything.
                missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime: 0.1f);
                t.RunGameSeconds(0.2);
                break;
            case Waiting.Prewarmed:
                pool.Prewarm(template, 1);
                // Prewarmed missiles are inactive and Prewarm's result is not used here, so the
                // search must include inactive objects. Single holds because no other handler
                // exists in the scene.
                missile = t.Engine.FindBehaviours<DamageHandler>(includeInactive: true).Single().SceneObject;
                break;
            case Waiting.OutOfThePool:
                missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
                break;
            default:
                // Instantiate bypasses the pool, even in the case where the scene has one.
                missile = t.Engine.Instantiate(template);
                break;
        }
        var dealer = missile.GetBehaviour<DamageHandler>()!;
        dealer.Contact(enemy!);
        t.Step();
        Assert.Equal(hits ? 80 : 100, enemy!.GetBehaviour<DamageReceiver>()!.HP);
        // True in each state, whether the missile never left the pool, went back to it or was
        // destroyed; the check below tells these apart.
        Assert.False(missile.ActiveInHierarchy);
        // Whatever is not the pool's own goes by destruction.
        Assert.Equal(state is Waiting.WithoutAnEntry or Waiting.EntryInAPoollessScene, missile.IsDestroyed);
    }

    [Fact]
    public void A_missile_made_without_a_pool_ends_once_though_it_lingers_until_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        SceneObject? enemy = null, rock = null;
        DamageHandler? dealer = null;
        t.Load(_ =>
        {
            enemy = Craft(t, "Enemy", 100);
            rock = t.Create("Rock");
            dealer = Dealer(t, effect: Effect("Spark"));
        });
        // Inside one step the spent missile still exists, so only its own record of having ended
        // can turn away the later contacts. One hit gives 100 - 20 = 80, and the rock brings no
        // second spark.
        InStep.Run(t, () =>
        {
            dealer!.Contact(enemy!);
            dealer.Contact(rock!);
            dealer.Contact(enemy!);
        });
        Assert.Equal(80, enemy!.GetBehaviour<DamageReceiver>()!.HP);
        Assert.Equal(1, Live(t, "Spark"));
    }

    /// <summary>
    /// The fill is the hit points over the 100 each row starts with, and it stops following below
    /// 2. In 100, 30, 1 the last value is passed over and the bar stays at 0.3; 2 itself still
    /// counts and gives 0.02.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 50 }, 0.5f)]
    [InlineData(new[] { 100, 30, 1 }, 0.3f)]
    [InlineData(new[] { 100, 60, 0, -20 }, 0.6f)]
    [InlineData(new[] { 100, 2 }, 0.02f)]
    public void The_enemy_health_bar_follows_the_hit_points_down_to_2(int[] hps, float fill)
    {
        using var t = new TestEngine();
        DamageReceiver? receiver = null;
        Image? bar = null;
        t.Load(_ =>
        {
            var enemy = Craft(t, "Enemy", hps[0]);
            receiver = enemy.GetBehaviour<DamageReceiver>();
            // The bar sits two levels below the enemy, with the canvas between, and still has to
            // find the receiver above it.
            var barObject = t.Create("Bar", t.Create("Canvas", enemy.Transform).Transform);
            bar = barObject.AddBehaviour<Image>();
            barObject.AddBehaviour<EnemyHealthController>(h => h.filling = bar);
        });
        foreach (int hp in hps)
        {
            receiver!.HP = hp;
            // Each value gets its own frame, since the bar reads the hit points as frames pass and
            // would miss one overwritten before the step.
            t.Step();
        }
        Assert.Equal(fill, bar!.FillAmount, 5);
    }

    /// <summary>A bar missing its receiver or its fill image names what it lacks and leaves the fill alone.</summary>
    [Theory]
    [InlineData(false, true, "has no damage receiver")]
    [InlineData(true, false, "has no fill image")]
    public void A_health_bar_missing_a_part_says_which_and_stays_as_it_is(bool underEnemy, bool withFill, string warning)
    {
        using var t = new TestEngine();
        t.ExpectWarning(warning);
        DamageReceiver? receiver = null;
        Image? bar = null;
        t.Load(_ =>
        {
            var enemy = Craft(t, "Enemy", 100);
            receiver = enemy.GetBehaviour<DamageReceiver>();
            // Without a parent the bar becomes a root object, so there is no receiver above it to
            // find even though the enemy is in the scene.
            var barObject = t.Create("Bar", underEnemy ? enemy.Transform : null);
            // A starting fill of 0.75 matches neither full health nor the 0.4 that 40 hit points
            // would give, so any write to the image would show.
            bar = barObject.AddBehaviour<Image>(i => i.FillAmount = 0.75f);
            barObject.AddBehaviour<EnemyHealthController>(h => h.filling = withFill ? bar : null);
        });
        receiver!.HP = 40;
        // Two frames with a single warning expected: the missing part is named once, not on every
        // update.
        t.Step(2);
        Assert.Equal(0.75f, bar!.FillAmount);
        Assert.Contains(warning, Assert.Single(t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning)).Message);
    }
}
