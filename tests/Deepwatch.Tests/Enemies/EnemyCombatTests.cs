/*
 * Runs one whole engagement: a craft with launcher, mover and aiming faces a player submarine
 * until a missile does damage. The scene is wired by tags, since mover, aiming and missile each
 * look for "Player". Nothing in the test fires or steers directly; it only steps the engine and
 * then reads the outcome.
 */
using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using Deepwatch.Tests.Weapons;

namespace Deepwatch.Tests.Enemies;

/// <summary>An enemy craft as the templates build one, against a player submarine, through the real physics.</summary>
public class EnemyCombatTests
{
    /// <summary>
    /// The ignored tag is the craft's own, because missiles start right beside it.
    /// </summary>
    private static ObjectTemplate EnemyMissile() =>
        WeaponRig.Missile("enemy missile", m => m.AddBehaviour<EnemyMissileFollowTarget>(h =>
        {
            h.AutoMissile = true;
            h.TargetTag = ["Player"];
            h.Distance = 500f;
            h.missileVelocity = 60f;
        }), d => d.IgnoreTag = ["Enemy"], tag: "Bullet");

    [Fact]
    public void A_craft_closes_in_turns_to_the_player_and_its_missiles_hit()
    {
        using var t = new TestEngine();
        DamageReceiver player = null!;
        AI mover = null!;
        t.Load(_ =>
        {
            WeaponRig.Controller(t);
            var sub = WeaponRig.Box(t, "Player", new Vector3(40f, 0f, 220f), new Vector3(4f, 3f, 10f), tag: "Player");
            sub.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
            player = sub.AddBehaviour<DamageReceiver>();

            var craft = t.Create("enemy");
            craft.Tag = "Enemy";
            var outlets = new Transform[]
            {
                WeaponRig.Outlet(t, craft.Transform, "outlet 0", new Vector3(-1f, 0f, 3f)),
                WeaponRig.Outlet(t, craft.Transform, "outlet 1", new Vector3(1f, 0f, 3f)),
            };
            craft.AddBehaviour<EnemyMissileLauncher>(l => { l.Missile = EnemyMissile(); l.MissileOuter = outlets; });
            mover = craft.AddBehaviour<AI>(a => { a.attackerTag = ["Player"]; a.range = 120f; a.speed = 1f; });
            craft.AddBehaviour<AILookUpdated>(a => { a.TargetTag = ["Player"]; a.Distance = 400f; });
        });

        // Waits for the first loss of HP; 600 frames is the upper limit.
        t.RunUntil(() => player.HP < 100, maxFrames: 600);
        Assert.Equal(player.SceneObject, mover.currentTarget);
        // The start distance is √(40² + 220²) ≈ 223.6, so anything below 223 shows that the craft
        // moved closer.
        Assert.True(Vector3.Distance(mover.Transform.Position, player.Transform.Position) < 223f);
        // Damage must come in whole steps of 20, leaving 80 or 60, for example, but not 85.
        Assert.Equal(0, player.HP % 20);
    }
}
