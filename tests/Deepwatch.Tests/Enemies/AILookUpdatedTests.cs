/*
 * Checks how AILookUpdated picks a target by tag and distance, turns towards it, and lets go of it
 * again. Place and Aimer build the scene inside Load, and the tests then step frames and read
 * target and the aimer's rotation. Order matters throughout: a frame that finds a target does not
 * yet turn, so a turn shows from the following frame on. Time limits and turning follow game time,
 * which the tests stop through TimeScale.
 */
using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Enemies;

public class AILookUpdatedTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames hit limits such as 3.125 s
    /// without rounding error.
    /// </summary>
    private const float Frame = 0.125f;

    private static SceneObject Place(TestEngine t, string name, string tag, Vector3 position)
    {
        var o = t.Create(name);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Tagged Enemy itself, so a search for that tag also meets the aimer and has to pass over it.
    /// </summary>
    private static AILookUpdated Aimer(TestEngine t, float distance, params string[] tags)
    {
        var o = t.Create("aimer");
        o.Tag = "Enemy";
        return o.AddBehaviour<AILookUpdated>(a =>
        {
            a.TargetTag = tags;
            a.Distance = distance;
        });
    }

    [Theory]
    [InlineData(100f, "enemy")]  // both within reach: the second tag's find replaces the first's, though farther
    [InlineData(45f, "edge")]    // only first-tag objects within reach: the nearest of them
    [InlineData(15f, null)]      // nothing strictly nearer than the radius
    public void Each_tag_searches_within_the_radius_and_a_later_tags_find_wins(float distance, string? expected)
    {
        using var t = new TestEngine(Frame);
        AILookUpdated aimer = null!;
        t.Load(_ =>
        {
            Place(t, "player", "Player", new Vector3(0f, 0f, 40f));
            Place(t, "enemy", "Enemy", new Vector3(0f, 0f, 60f));
            Place(t, "edge", "Player", new Vector3(0f, 0f, -15f));
            // At radius 45 and 15 the enemy at 60 is out of reach, so the aimer, at distance 0
            // with the second tag, would be the result if it could find itself.
            aimer = Aimer(t, distance, "Player", "Enemy");
        });
        t.Step();
        Assert.Equal(expected, aimer.target?.Name);
    }

    [Fact]
    public void With_nothing_in_reach_it_keeps_its_rotation_and_searches_every_frame()
    {
        using var t = new TestEngine(Frame);
        AILookUpdated aimer = null!;
        SceneObject player = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(0f, 0f, 500f));
            aimer = Aimer(t, 100f, "Player");
            // A rotation other than the identity makes a reset visible as well as a turn.
            aimer.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        });
        var rotation = aimer.Transform.Rotation;
        t.Step(10);
        Assert.Null(aimer.target);
        Assert.Equal(rotation, aimer.Transform.Rotation);

        // Just inside the radius of 100; one frame must be enough to find it, which shows that the
        // search has not stopped after ten misses.
        player.Transform.Position = new Vector3(0f, 0f, 99f);
        t.Step();
        Assert.Same(player, aimer.target);
    }

    [Fact]
    public void The_turn_closes_three_times_the_frame_time_of_the_remaining_rotation()
    {
        using var t = new TestEngine(1f / 60f);
        AILookUpdated aimer = null!;
        SceneObject player = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(100f, 50f, 0f));
            aimer = Aimer(t, 1000f, "Player");
        });
        t.Step(); // the first frame only searches
        Assert.Equal(Quaternion.Identity, aimer.Transform.Rotation);
        t.Step();
        // The aimer stands at the origin, so the player's position is also the direction to look
        // in.
        var look = MathUtil.LookRotation(player.Transform.Position, Vector3.UnitY);
        // Three times the frame time of 1/60 s: a share of 0.05.
        var expected = MathUtil.Lerp(Quaternion.Identity, look, 0.05f);
        Assert.True(MathUtil.Angle(expected, aimer.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_target_is_dropped_three_seconds_after_the_pick_and_the_nearest_is_picked_again()
    {
        using var t = new TestEngine(Frame);
        t.ExpectWarning("carries no enemy missile launcher");
        AILookUpdated aimer = null!;
        SceneObject first = null!;
        SceneObject second = null!;
        t.Load(_ =>
        {
            first = Place(t, "first", "Player", new Vector3(0f, 0f, 50f));
            second = Place(t, "second", "Player", new Vector3(0f, 0f, 500f));
            aimer = Aimer(t, 1000f, "Player");
        });
        t.Step(); // picked at 0.125 s
        Assert.Same(first, aimer.target);
        // Now nearer than the held target, 10 against 50, but the choice is not reconsidered until
        // the three seconds are over.
        second.Transform.Position = new Vector3(0f, 0f, 10f);

        t.Step(24); // 3.125 s: not yet later than 3.125 s
        Assert.Same(first, aimer.target);
        t.Step(); // 3.25 s: dropped
        // The frame that drops the target does not search; the new pick comes one frame later.
        Assert.Null(aimer.target);
        t.Step();
        Assert.Same(second, aimer.target);
    }

    [Fact]
    public void While_the_game_is_paused_it_neither_turns_nor_drops_its_target()
    {
        using var t = new TestEngine(Frame);
        AILookUpdated aimer = null!;
        SceneObject player = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(200f, 0f, 0f));
            aimer = Aimer(t, 1000f, "Player");
        });
        // The first frame picks and the second turns, so the aimer is in mid-turn when the pause
        // begins.
        t.Step(2);
        var rotation = aimer.Transform.Rotation;
        t.Engine.Time.TimeScale = 0f;
        // Longer than the three-second limit in real time, so a limit measured by the real clock
        // would drop the target here.
        t.Step(40); // 5 s of real time
        Assert.Same(player, aimer.target);
        Assert.Equal(rotation, aimer.Transform.Rotation);
    }

    /// <summary>A target that is destroyed or switched off is replaced in the next frame, or dropped when nothing else is in reach.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_target_that_is_gone_is_replaced_in_the_next_frame_or_dropped(bool destroyed, bool another)
    {
        using var t = new TestEngine(Frame);
        t.ExpectWarning("carries no enemy missile launcher");
        AILookUpdated aimer = null!;
        SceneObject near = null!;
        SceneObject? far = null;
        t.Load(_ =>
        {
            // Straight ahead, so aiming at it leaves the rotation alone; the other candidate lies
            // to the side, and only a switch to it causes a turn.
            near = Place(t, "near", "Player", new Vector3(0f, 0f, 20f));
            far = another ? Place(t, "far", "Player", new Vector3(-200f, 0f, 0f)) : null;
            aimer = Aimer(t, 1000f, "Player");
        });
        t.Step(2);
        Assert.Same(near, aimer.target);
        if (destroyed)
        {
            t.Engine.Destroy(near);
        }
        else
        {
            near.SetActive(false);
        }
        t.Step();
        // Without another candidate far is null, and the same check then demands that the target
        // was dropped.
        Assert.Same(far, aimer.target);
        var rotation = aimer.Transform.Rotation;
        t.Step();
        // The rotation was read after the replacing frame, so this step shows the turn to the new
        // target, or none when there is no target.
        Assert.Equal(another, rotation != aimer.Transform.Rotation);
    }

    [Fact]
    public void With_the_default_tag_an_enemy_aims_at_other_enemies_never_at_itself()
    {
        using var t = new TestEngine(Frame);
        t.ExpectWarning("carries no enemy missile launcher");
        AILookUpdated aimer = null!;
        SceneObject other = null!;
        t.Load(_ =>
        {
            other = Place(t, "other", "Enemy", new Vector3(0f, 0f, 300f));
            // Built without Aimer so that TargetTag and Distance keep their defaults; the radius
            // must therefore reach beyond 300.
            aimer = t.Create("aimer").AddBehaviour<AILookUpdated>();
            aimer.SceneObject.Tag = "Enemy";
        });
        t.Step(3);
        Assert.Same(other, aimer.target);
        // Aiming at itself would mean a direction of zero length, which could spoil the rotation
        // with non-finite numbers.
        Assert.True(MathUtil.IsFinite(aimer.Transform.Rotation));
    }

    [Fact]
    public void A_target_on_the_same_spot_gives_no_turn()
    {
        using var t = new TestEngine(Frame);
        AILookUpdated aimer = null!;
        t.Load(_ =>
        {
            Place(t, "player", "Player", new Vector3(5f, 5f, 5f));
            aimer = Aimer(t, 1000f, "Player");
            aimer.Transform.Position = new Vector3(5f, 5f, 5f);
        });
        t.Step(3);
        // Distance 0 still counts as within reach, so the target is held although it gives no
        // direction to turn to.
        Assert.NotNull(aimer.target);
        Assert.Equal(Quaternion.Identity, aimer.Transform.Rotation);
    }
}
