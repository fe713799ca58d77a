/*
 * Checks how the sight line finds a target and passes the result on to the game state, the mission
 * controller and the lock marker. Most tests build a small scene, turn the sight with Face or add
 * a box in the way, step a frame and read the outcome, since the line is cast during the step. An
 * object tagged Enemy that is hit first gives a lock. DummyTarget instead keeps the last object
 * hit, enemy or not, and stays as it was when the line meets nothing.
 */
using System.Numerics;
using Deepwatch.Game.Content;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

public class SightLineTests
{
    /// <summary>
    /// Counts the times its object is switched on and off, so a test can tell a marker that stays
    /// up from one that is switched again while already up.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public int Shown;
        public int Hidden;

        protected internal override void OnEnable() => Shown++;

        protected internal override void OnDisable() => Hidden++;
    }

    private sealed class Rig
    {
        public required Game_Controller Controller;
        public required ScreenToRay Sight;
        public required Marker Marker;
        public required SceneObject Enemy;
        public required SceneObject Rock;
        public required SceneObject OtherEnemy;
    }

    /// <summary>The sight line at the origin; an enemy 50 ahead (+Z), a rock 40 to the right (+X) and another enemy 40 to the left.</summary>
    private static Rig Build(TestEngine t, float length = 1000f)
    {
        Rig? rig = null;
        t.Load(_ =>
        {
            var controller = WeaponRig.Controller(t);
            var marker = t.Create("Lock marker");
            var counter = marker.AddBehaviour<Marker>();
            // Starts hidden, as it is before a lock. This must not add to the counts, because the
            // expected totals include just the switches made by the sight line.
            marker.SetActive(false);
            var sight = t.Create("Sight").AddBehaviour<ScreenToRay>(s => { s.Length = length; s._lock = marker; });
            var enemy = WeaponRig.Box(t, "Enemy", new Vector3(0, 0, 50), new Vector3(4, 4, 4), "Enemy");
            var rock = WeaponRig.Box(t, "Rock", new Vector3(40, 0, 0), new Vector3(4, 4, 4));
            var other = WeaponRig.Box(t, "Other enemy", new Vector3(-40, 0, 0), new Vector3(4, 4, 4), "Enemy");
            rig = new Rig { Controller = controller, Sight = sight, Marker = counter, Enemy = enemy, Rock = rock, OtherEnemy = other };
        });
        return rig!;
    }

    /// <summary>
    /// The heading is in degrees about the vertical axis: 0 looks at the enemy, 90 at the rock, -90
    /// at the other enemy and 180 into open water.
    /// </summary>
    private static void Face(Rig rig, float heading) => rig.Sight.Transform.Rotation = MathUtil.Euler(0, heading, 0);

    [Fact]
    public void The_lock_follows_the_sight_line_frame_by_frame_and_the_marker_switches_only_on_change()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        var state = GameManager.Instance;
        // Heading per frame: on the enemy twice, off into open water, on the rock, back on the enemy,
        // straight over to the other enemy (the lock moves with no gap and the marker stays up).
        (float Heading, SceneObject? Locked, SceneObject Dummy)[] frames =
        [
            (0f, rig.Enemy, rig.Enemy), (0f, rig.Enemy, rig.Enemy), (180f, null, rig.Enemy),
            (90f, null, rig.Rock), (0f, rig.Enemy, rig.Enemy), (0f, rig.Enemy, rig.Enemy),
            (-90f, rig.OtherEnemy, rig.OtherEnemy), (0f, rig.Enemy, rig.Enemy),
        ];
        foreach (var (heading, locked, dummy) in frames)
        {
            Face(rig, heading);
            t.Step();
            Assert.Equal(locked is not null, state.TargetLock);
            // With no lock both sides are null, so this also checks that the old target is
            // cleared.
            Assert.Same(locked?.Transform, rig.Controller.Target);
            Assert.Equal(locked is not null, rig.Marker.SceneObject.ActiveSelf);
            Assert.Same(dummy.Transform, rig.Controller.DummyTarget);
        }
        // The marker goes up in the first frame, down at heading 180 and up again in the fifth.
        // Moving between the two enemies adds nothing, which gives two and one.
        Assert.Equal(2, rig.Marker.Shown);
        Assert.Equal(1, rig.Marker.Hidden);
    }

    [Fact]
    public void An_enemy_behind_a_rock_is_not_locked_and_the_rock_becomes_the_sight_line_object()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // Locks first, so the test shows a held lock being lost and not just one that was refused.
        t.Step();
        Assert.True(GameManager.Instance.TargetLock);
        // The wall is untagged and stands at 20, between the sight and the enemy at 50, so the
        // line ends on it.
        var wall = WeaponRig.Box(t, "Wall", new Vector3(0, 0, 20), new Vector3(10, 10, 1));
        t.Step();
        Assert.False(GameManager.Instance.TargetLock);
        Assert.Null(rig.Controller.Target);
        Assert.False(rig.Marker.SceneObject.ActiveSelf);
        Assert.Same(wall.Transform, rig.Controller.DummyTarget);
    }

    /// <summary>
    /// The enemy is centred at 50 and is 4 deep, so its near face is at 48. A reach of 47.5 stops
    /// short and 48.5 touches it.
    /// </summary>
    [Theory]
    [InlineData(47.5f, false)]
    [InlineData(48.5f, true)]
    public void An_enemy_beyond_the_reach_is_not_locked(float length, bool locked)
    {
        using var t = new TestEngine();
        var rig = Build(t, length);
        t.Step();
        Assert.Equal(locked, GameManager.Instance.TargetLock);
        // Out of reach means nothing was hit at all, so the slot still holds its initial null.
        Assert.Equal(locked ? rig.Enemy.Transform : null, rig.Controller.DummyTarget);
    }

    [Fact]
    public void The_hit_object_is_the_owner_of_the_body_and_ignore_raycast_objects_are_seen_through()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // A craft whose collider sits on a child of the body's object, behind a screen on layer 2.
        var craft = t.Create("Craft");
        craft.Tag = "Enemy";
        craft.Transform.Position = new Vector3(0, 0, 30);
        // Kinematic, so the craft stays on the line and is not moved by forces during the step.
        craft.AddBehaviour<Rigidbody>(b => b.IsKinematic = true);
        var hull = WeaponRig.Box(t, "Hull", new Vector3(0, 0, 30), new Vector3(2, 2, 2), parent: craft.Transform);
        WeaponRig.Box(t, "Haze", new Vector3(0, 0, 10), new Vector3(10, 10, 1)).Layer = LayerMask.IgnoreRaycastLayer;
        t.Step();
        // The hull that the line strikes has no enemy tag, so the lock below can only come from
        // the craft that owns the body.
        Assert.Equal("Untagged", hull.Tag);
        Assert.Same(craft.Transform, rig.Controller.Target);
        Assert.True(GameManager.Instance.TargetLock);
    }

    [Fact]
    public void A_sight_line_object_destroyed_later_is_left_in_the_slot_and_tests_as_gone()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        t.Step();
        // The line is turned away before the enemy goes, so no new hit replaces it. The slot keeps
        // a reference to a destroyed object, which readers have to test with IsAlive and not just
        // for null.
        Face(rig, 180f);
        t.Engine.Destroy(rig.Enemy);
        t.Step();
        Assert.False(rig.Controller.DummyTarget.IsAlive());
        Assert.False(GameManager.Instance.TargetLock);
    }

    /// <summary>Whatever the scene leaves out, the sight line drives the rest, on an enemy and off it again.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Without_a_mission_controller_or_a_lock_marker_the_rest_still_follows_the_line(bool withController, bool withMarker)
    {
        using var t = new TestEngine();
        if (!withController)
        {
            // Announced before the scene loads, so that the warning is already expected when the
            // sight line raises it.
            t.ExpectWarning("has no mission controller to hand its target to");
        }
        ScreenToRay? sight = null;
        Game_Controller? controller = null;
        t.Load(_ =>
        {
            controller = withController ? WeaponRig.Controller(t) : null;
            SceneObject? marker = null;
            if (withMarker)
            {
                marker = t.Create("Lock marker");
                marker.SetActive(false);
            }
            sight = t.Create("Sight").AddBehaviour<ScreenToRay>(s => s._lock = marker);
            WeaponRig.Box(t, "Enemy", new Vector3(0, 0, 50), new Vector3(4, 4, 4), "Enemy");
        });
        // Several frames on target, so a warning raised in each frame would be seen more than once
        // at the end.
        t.Step(3);
        Assert.True(GameManager.Instance.TargetLock);
        // A missing marker reads as not shown, which lets one comparison cover both cases.
        Assert.Equal(withMarker, sight!._lock?.ActiveSelf ?? false);
        Assert.Equal(withController, controller?.Target is not null);

        // The way off the target is checked too, since clearing the lock also has to cope with a
        // missing controller or marker.
        sight.Transform.Rotation = MathUtil.Euler(0, 180f, 0);
        t.Step(2);
        Assert.False(GameManager.Instance.TargetLock);
        Assert.False(sight._lock?.ActiveSelf ?? false);
        Assert.Null(controller?.Target);
        // A bare mission controller has its own complaints about the scene; only the sight line's count here.
        var warnings = t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning)
            .Select(e => e.Message).Where(m => m.StartsWith("Sight line", StringComparison.Ordinal)).ToList();
        if (withController)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Contains("has no mission controller", Assert.Single(warnings));
        }
    }

    /// <summary>
    /// The box stands at 20, in front of the enemy at 50, so its layer alone decides whether the
    /// line stops there.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.PlayerMissile, true)]
    [InlineData(GameLayers.EnemyMissile, true)]
    [InlineData(GameLayers.Effects, true)]
    [InlineData(GameLayers.Seabed, false)]
    public void Missiles_and_effects_crossing_the_line_do_not_steal_the_lock_but_the_seabed_does(int layer, bool keepsLock)
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // The mask is set here because Build leaves it at its default. Without it the missile and
        // effect cases would not be testing the game's own choice of layers.
        rig.Sight.layerMask = GameLayers.SightLayers;
        t.Step();
        Assert.True(GameManager.Instance.TargetLock);

        WeaponRig.Box(t, "Crossing", new Vector3(0, 0, 20), new Vector3(1, 1, 1)).Layer = layer;
        t.Step();

        Assert.Equal(keepsLock, GameManager.Instance.TargetLock);
        // The name shows what the line really struck: past the box to the enemy, or the box itself
        // on the seabed layer.
        Assert.Equal(keepsLock ? "Enemy" : "Crossing", rig.Controller.DummyTarget?.Name);
    }
}
