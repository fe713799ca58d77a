using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Enemies;

public class AITests
{
    // The frame the checks (every fifth frame) and the approach shares are written for.
    private const float Frame = 1f / 60f;

    // A speed of 6 closes 10 % of the gap per 1/60 s.
    private const float TenPercent = 6f;

    private static SceneObject Place(TestEngine t, string name, string tag, Vector3 position)
    {
        var o = t.Create(name);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    private static AI Hunter(TestEngine t, Vector3 position, float speed, params string[] tags)
    {
        var o = t.Create("hunter");
        o.Transform.Position = position;
        return o.AddBehaviour<AI>(ai =>
        {
            ai.attackerTag = tags;
            ai.speed = speed;
        });
    }

    [Fact]
    public void Targets_are_checked_on_every_fifth_frame_only_and_the_approach_runs_every_frame()
    {
        using var t = new TestEngine(Frame);
        SceneObject player = null!;
        AI ai = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(0f, 0f, 400f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });

        for (int frame = 1; frame <= 4; frame++)
        {
            t.Step();
            Assert.Equal(frame, ai.count);
            Assert.Null(ai.currentTarget);
            Assert.Equal(Vector3.Zero, ai.Transform.Position);
        }

        t.Step(); // frame 5: the first check picks the player, and the same frame closes 10 % of the gap
        Assert.Same(player, ai.currentTarget);
        Assert.True(ai.moveTowardTarget);
        Assert.Equal(40f, ai.Transform.Position.Z, 3);

        // The player jumps away; nothing notices before frame 10 (dist still holds the old reading).
        player.Transform.Position = new Vector3(0f, 0f, 1000f);
        t.Step(4);
        Assert.Equal(0f, ai.dist);
        t.Step();
        Assert.Equal(10, ai.count);
        // The approach went on towards the new spot in frames 6 to 9: 960 × 0.9^4 left at the check.
        Assert.Equal(960f * MathF.Pow(0.9f, 4), ai.dist, 2);
    }

    [Fact]
    public void The_approach_stops_at_the_first_check_within_range_and_a_repick_closes_in_for_five_more_frames()
    {
        using var t = new TestEngine(Frame);
        AI ai = null!;
        t.Load(_ =>
        {
            Place(t, "player", "Player", new Vector3(0f, 0f, 200f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });
        float Gap() => 200f - ai.Transform.Position.Z;

        // Frames 5 to 14 each close 10 %: 200 × 0.9^10 ≈ 69.7 when frame 15 finds it within range;
        // at frame 10 the gap was still 200 × 0.9^5 ≈ 118 > 100.
        t.Step(14);
        Assert.True(ai.moveTowardTarget);
        Assert.Equal(200f * MathF.Pow(0.9f, 10), Gap(), 2);
        t.Step();
        Assert.False(ai.moveTowardTarget);
        Assert.True(ai.once);
        Assert.Equal(200f * MathF.Pow(0.9f, 10), Gap(), 2);

        // The pick is three seconds old just before the check at frame 30 (the clock set back to say so):
        // the check at frame 25 keeps the target, the one at frame 30 drops it.
        ai.timeAIattack = (float)(t.Time.Time + 14.5 * Frame - AI.RepickSeconds);
        t.Step(14);
        Assert.NotNull(ai.currentTarget);
        t.Step();
        Assert.Null(ai.currentTarget);

        // Frame 35 picks again and closes in; frame 40 stops it again: five frames of approach.
        t.Step(10);
        Assert.False(ai.moveTowardTarget);
        Assert.Equal(200f * MathF.Pow(0.9f, 15), Gap(), 2);
    }

    [Fact]
    public void A_target_that_leaves_the_range_after_a_stop_is_searched_anew_before_the_three_second_drop()
    {
        using var t = new TestEngine(Frame);
        SceneObject player = null!;
        SceneObject decoy = null!;
        AI ai = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(0f, 0f, 200f));
            decoy = Place(t, "decoy", "Player", new Vector3(0f, 0f, -400f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });
        t.Step(15); // stopped within range at frame 15
        Assert.True(ai.once);
        Assert.False(ai.moveTowardTarget);

        // At the check of frame 30 the pick is more than 3 s old (the clock set back to say so) and the
        // player has left the range just before it. The fresh search comes first and restarts the
        // clock, so the drop does not follow.
        ai.timeAIattack = (float)(t.Time.Time + 14.5 * Frame - AI.RepickSeconds);
        t.Step(14);
        player.Transform.Position = new Vector3(0f, 0f, 900f);
        var held = ai.Transform.Position;
        t.Step();
        Assert.Same(decoy, ai.currentTarget);
        Assert.Equal((float)t.Time.Time, ai.timeAIattack);
        Assert.True(ai.moveTowardTarget);
        Assert.False(ai.once);
        Assert.True(ai.Transform.Position.Z < held.Z); // the same frame closes in on the new pick
    }

    [Fact]
    public void While_the_game_is_paused_it_neither_moves_nor_drops_its_target()
    {
        using var t = new TestEngine(Frame);
        SceneObject player = null!;
        AI ai = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(0f, 0f, 900f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });
        t.Step(6);
        var held = ai.Transform.Position;
        t.Engine.Time.TimeScale = 0f;
        t.Step(80); // 10 s of real time, none of game time
        Assert.Equal(86, ai.count);
        Assert.Same(player, ai.currentTarget);
        Assert.Equal(held, ai.Transform.Position);

        t.Engine.Time.TimeScale = 1f;
        t.Step();
        Assert.True(ai.Transform.Position.Z > held.Z);
    }

    [Theory]
    [InlineData(50f, 20f, "Enemy")]  // the second tag's object is nearer: it wins
    [InlineData(20f, 50f, "Player")] // the first tag's object is nearer: it stays
    public void The_nearest_object_over_all_hunted_tags_wins(float playerDistance, float enemyDistance, string expected)
    {
        using var t = new TestEngine(Frame);
        AI ai = null!;
        t.Load(_ =>
        {
            Place(t, "Player", "Player", new Vector3(playerDistance, 0f, 0f));
            Place(t, "Enemy", "Enemy", new Vector3(0f, 0f, -enemyDistance));
            Place(t, "far", "Enemy", new Vector3(0f, 5000f, 0f));
            ai = Hunter(t, Vector3.Zero, speed: 0f, "Player", "Enemy");
        });
        t.Step(5);
        Assert.Equal(expected, ai.currentTarget!.Name);
    }

    [Fact]
    public void A_destroyed_target_is_dropped_and_replaced_at_the_next_check()
    {
        using var t = new TestEngine(Frame);
        SceneObject near = null!;
        SceneObject far = null!;
        AI ai = null!;
        t.Load(_ =>
        {
            near = Place(t, "near", "Player", new Vector3(0f, 0f, 300f));
            far = Place(t, "far", "Player", new Vector3(0f, 0f, -600f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });
        t.Step(6);
        Assert.Same(near, ai.currentTarget);
        t.Engine.Destroy(near);
        var held = ai.Transform.Position;

        t.Step(3); // frames 7 to 9: the stale target is never chased
        Assert.Equal(held, ai.Transform.Position);
        t.Step(); // frame 10
        Assert.Same(far, ai.currentTarget);
        Assert.True(ai.Transform.Position.Z < held.Z);
    }

    [Fact]
    public void A_craft_carrying_a_hunted_tag_never_hunts_itself()
    {
        using var t = new TestEngine(Frame);
        SceneObject other = null!;
        AI ai = null!;
        t.Load(_ =>
        {
            other = Place(t, "other", "Enemy", new Vector3(30f, 0f, 0f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Enemy");
            ai.SceneObject.Tag = "Enemy";
        });
        t.Step(5);
        Assert.Same(other, ai.currentTarget);
    }

    [Fact]
    public void The_heading_turns_level_towards_the_target_and_holds_when_the_target_is_straight_above()
    {
        using var t = new TestEngine(Frame);
        SceneObject player = null!;
        AI ai = null!;
        t.Load(_ =>
        {
            player = Place(t, "player", "Player", new Vector3(400f, 300f, 0f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });
        t.Step(5);
        // Half a turn per second of the remaining angle, about Y only: 0.0625 of the 90° to +X.
        var expected = MathUtil.Slerp(Quaternion.Identity, MathUtil.Euler(0f, 90f, 0f), Frame * 0.5f);
        Assert.True(MathUtil.Angle(expected, ai.Transform.Rotation) < 0.01f);
        Assert.Equal(0f, ai.Transform.Forward.Y, 5);

        player.Transform.Position = ai.Transform.Position + new Vector3(0f, 500f, 0f);
        var before = ai.Transform.Rotation;
        t.Step();
        Assert.Equal(before, ai.Transform.Rotation);
        Assert.True(MathUtil.IsFinite(ai.Transform.Position));
    }

    [Fact]
    public void Disabling_drops_the_target_and_AttackTarget_halts_the_approach()
    {
        using var t = new TestEngine(Frame);
        AI ai = null!;
        t.Load(_ =>
        {
            Place(t, "player", "Player", new Vector3(0f, 0f, 900f));
            ai = Hunter(t, Vector3.Zero, speed: TenPercent, "Player");
        });
        t.Step(6);
        ai.AttackTarget();
        var held = ai.Transform.Position;
        t.Step(3);
        Assert.Equal(held, ai.Transform.Position);

        ai.Enabled = false;
        Assert.Null(ai.currentTarget);
    }

    [Fact]
    public void Without_hunted_tags_or_objects_it_stays_put()
    {
        using var t = new TestEngine(Frame);
        AI empty = null!;
        AI untagged = null!;
        t.Load(_ =>
        {
            empty = Hunter(t, Vector3.Zero, speed: 1f);
            untagged = Hunter(t, Vector3.One, speed: 1f, "Nobody", "");
        });
        t.Step(20);
        Assert.Null(empty.currentTarget);
        Assert.Null(untagged.currentTarget);
        Assert.Equal(Vector3.One, untagged.Transform.Position);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void An_enemy_within_range_creeps_in_by_the_same_share_at_any_frame_rate(int framesPerSecond)
    {
        using var t = new TestEngine(1f / framesPerSecond);
        AI ai = null!;
        t.Load(_ =>
        {
            Place(t, "player", "Player", new Vector3(0f, 0f, 90f));
            ai = Hunter(t, Vector3.Zero, speed: 5f, "Player");
        });
        // The first check picks the player (within range, so the next check stops the approach);
        // in between it closes 1/12 of the gap per 1/60 s for five sixtieths: to 58.3 at 60 fps.
        t.RunUntil(() => ai.once, maxFrames: framesPerSecond);
        Assert.False(ai.moveTowardTarget);
        float gap = 90f - ai.Transform.Position.Z;
        Assert.Equal(90f * MathF.Pow(11f / 12f, 5f), gap, 6f);

        // A second of game time with every frame's check holds it where it stopped.
        t.Step(framesPerSecond);
        Assert.Equal(gap, 90f - ai.Transform.Position.Z, 1e-3f);
    }

    [Theory]
    [InlineData(30, 3)]
    [InlineData(60, 5)]
    [InlineData(144, 12)]
    public void The_first_check_comes_after_five_sixtieths_of_a_second_of_game_time(int framesPerSecond, int firstCheck)
    {
        using var t = new TestEngine(1f / framesPerSecond);
        AI ai = null!;
        t.Load(_ =>
        {
            Place(t, "player", "Player", new Vector3(0f, 0f, 400f));
            ai = Hunter(t, Vector3.Zero, speed: 5f, "Player");
        });
        t.Step(firstCheck - 1);
        Assert.Null(ai.currentTarget);
        t.Step();
        Assert.NotNull(ai.currentTarget);
    }
}
