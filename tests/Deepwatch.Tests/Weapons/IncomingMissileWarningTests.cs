/*
 * Checks the warning for missiles homing on the player: an arrow on the canvas edge and a beep
 * that quickens with closeness. Build makes the combat scene, the warning and a log of its tones;
 * Missile places a motionless missile with a preset target; Run then advances frame by frame and
 * fills the log. Tests read the arrow and Nearest from the warning, and the beep times from the
 * log, so frames that should count must go through Run.
 */
using System.Numerics;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

public class IncomingMissileWarningTests
{
    private const float Frame = 0.02f;

    private sealed class Rig
    {
        public required CueRig Combat;
        public required IncomingMissileWarning Warning;
        public required ToneLog Tones;
    }

    /// <summary>
    /// The step must come before ToneLog is made, because the log needs the warning's Audio. That
    /// frame is therefore not logged, and tests place their missiles after it.
    /// </summary>
    private static Rig Build(TestEngine t)
    {
        var combat = CueRig.Build(t);
        var warning = t.Create("Missile warning", combat.Canvas.Transform).AddBehaviour<IncomingMissileWarning>();
        t.Step();
        return new Rig { Combat = combat, Warning = warning, Tones = new ToneLog(warning.Audio!) };
    }

    /// <summary>An enemy missile that stays where it is put (no speed, no turn) and hunts the given object.</summary>
    private static EnemyMissileFollowTarget Missile(TestEngine t, Vector3 position, SceneObject? target, bool homing = true)
    {
        var missile = t.Create("Enemy missile");
        missile.Layer = LayerMask.IgnoreRaycastLayer;
        missile.Transform.Position = position;
        missile.AddBehaviour<Rigidbody>();
        return missile.AddBehaviour<EnemyMissileFollowTarget>(m =>
        {
            // With this flag false the warning ignores the missile, even if its Target is the
            // player.
            m.AutoMissile = homing;
            m.TargetTag = ["Player"];
            m.Distance = 0f;
            m.missileVelocity = 0f;
            m.turn = 0f;
            m.Target = target;
        });
    }

    /// <summary>
    /// Steps singly and notes the tones after each frame, so a beep is logged with the time of its
    /// own frame. One Step(frames) call would give a single late reading.
    /// </summary>
    private static void Run(Rig rig, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.Combat.T.Step();
            rig.Tones.Note(rig.Combat.T.Time.Time);
        }
    }

    /// <summary>
    /// Only for rigs with a canvas; without one Arrow stays null.
    /// </summary>
    private static Image ArrowOf(Rig rig) => rig.Warning.Arrow!;

    // The camera sits at (0, 0, -10) looking along +Z; the canvas is 1920 × 1080 with a 70 margin.
    [Theory]
    [InlineData(30f, 0f, 20f, 0f, 890f, 0f)]      // ahead and to the right: right edge
    [InlineData(-30f, 0f, 20f, 180f, -890f, 0f)]  // ahead and to the left: left edge
    [InlineData(0f, 30f, 20f, 90f, 0f, 470f)]     // above: top edge
    [InlineData(-30f, 0f, -60f, 180f, -890f, 0f)] // behind and to the left: still the left edge
    [InlineData(0f, 0f, -60f, -90f, 0f, -470f)]   // straight behind: the bottom edge, pointing down
    public void The_arrow_sits_on_the_edge_towards_the_missile(float x, float y, float z, float angle, float edgeX, float edgeY)
    {
        using var t = new TestEngine(Frame);
        var rig = Build(t);
        Missile(t, new Vector3(x, y, z), rig.Combat.Player);
        Run(rig, 1);
        Assert.True(ArrowOf(rig).SceneObject.ActiveSelf);
        Assert.Equal(angle, rig.Warning.ArrowAngle, 0.5f);
        // Positions are measured from the canvas centre: 1920 / 2 - 70 = 890 sideways and 1080 / 2
        // - 70 = 470 up or down. Angles run anticlockwise from the right, so 90 is up.
        var place = ArrowOf(rig).SceneObject.GetBehaviour<Deepwatch.Platform.Screen.UiRect>()!.AnchoredPosition;
        Assert.Equal(edgeX, place.X, 1f);
        Assert.Equal(edgeY, place.Y, 1f);
        Assert.Equal(ArrowOf(rig).Sprite!.Texture.Name, $"Warning arrow {CueShapes.ArrowIndex(angle)}");
    }

    /// <summary>
    /// The interval stays between 0.12 s close up and 0.9 s far away; 82.5 gives 0.51, halfway
    /// between the two.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.12f)]
    [InlineData(82.5f, 0.51f)]
    [InlineData(400f, 0.9f)]
    public void Beeps_repeat_at_the_interval_for_the_distance(float distance, float interval)
    {
        using var t = new TestEngine(Frame);
        var rig = Build(t);
        Missile(t, new Vector3(0, 0, distance), rig.Combat.Player);
        Run(rig, 150);
        Assert.Equal(interval, rig.Warning.Interval, 3);
        var times = rig.Tones.Played.Select(p => p.Time).ToList();
        // The first beep sounds in the first frame of the run, 149 frames before the last, and
        // does not wait for an interval to pass.
        Assert.Equal(rig.Combat.T.Time.Time - 149 * Frame, times[0], 3);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.NotEmpty(gaps);
        // Whole frames: the beep comes in the first frame at or past the interval.
        Assert.All(gaps, g => Assert.InRange(g, interval - 1e-4, interval + Frame + 1e-4));
    }

    [Fact]
    public void The_beeps_quicken_as_the_missile_closes_and_stop_the_frame_it_dies()
    {
        using var t = new TestEngine(Frame);
        var rig = Build(t);
        var missile = Missile(t, new Vector3(0, 0, 200), rig.Combat.Player);
        for (int i = 0; i < 200; i++)
        {
            // Closes by 1 a frame, from 200 down to 1, so the run covers both the slowest and the
            // fastest beeps.
            missile.Transform.Position = new Vector3(0, 0, 200 - i);
            Run(rig, 1);
        }
        var times = rig.Tones.Played.Select(p => p.Time).ToList();
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 5);
        for (int i = 1; i < gaps.Count; i++)
        {
            Assert.True(gaps[i] <= gaps[i - 1] + 1e-4, $"gap {i} ({gaps[i]:0.000} s) longer than the one before ({gaps[i - 1]:0.000} s)");
        }
        Assert.Equal(0.9, gaps[0], 1);
        Assert.InRange(gaps[^1], 0.12 - 1e-4, 0.14 + 1e-4);
        t.Engine.Destroy(missile.SceneObject);
        int played = rig.Tones.Played.Count;
        Run(rig, 1);
        Assert.False(ArrowOf(rig).SceneObject.ActiveSelf);
        Assert.Null(rig.Warning.Nearest);
        // 100 frames are 2 s, more than twice the longest interval, so a beep still pending would
        // show up in the count.
        Run(rig, 100);
        Assert.Equal(played, rig.Tones.Played.Count);
    }

    [Fact]
    public void Only_missiles_homing_on_the_player_count_and_the_nearest_one_is_pointed_at()
    {
        using var t = new TestEngine(Frame);
        var rig = Build(t);
        // Each of these fails one condition: the first hunts another object, the second is not
        // homing, the third has no target. All are nearer than the missiles added later.
        Missile(t, new Vector3(0, 0, 20), rig.Combat.Enemy);
        Missile(t, new Vector3(0, 0, 30), rig.Combat.Player, homing: false);
        Missile(t, new Vector3(0, 0, 40), null);
        Run(rig, 10);
        Assert.Null(rig.Warning.Nearest);
        Assert.False(ArrowOf(rig).SceneObject.ActiveSelf);
        Assert.Empty(rig.Tones.Played);
        var far = Missile(t, new Vector3(100, 0, 0), rig.Combat.Player);
        var near = Missile(t, new Vector3(-50, 0, 0), rig.Combat.Player);
        Run(rig, 1);
        Assert.Same(near, rig.Warning.Nearest);
        Assert.Equal(180f, rig.Warning.ArrowAngle, 0.5f);
        // Taken back by the pool: as gone as destroyed.
        near.SceneObject.SetActive(false);
        Run(rig, 1);
        Assert.Same(far, rig.Warning.Nearest);
        Assert.Equal(0f, rig.Warning.ArrowAngle, 0.5f);
    }

    [Fact]
    public void Without_a_canvas_the_tone_still_keeps_its_cadence()
    {
        // Build is not used because it puts the warning under the canvas. In 50 frames, or 1 s,
        // beeps fall in the first frame and 0.9 s later; a third would need 1.8 s.
        using var t = new TestEngine(Frame);
        var combat = CueRig.Build(t);
        var warning = t.Create("Missile warning").AddBehaviour<IncomingMissileWarning>();
        t.Step();
        var rig = new Rig { Combat = combat, Warning = warning, Tones = new ToneLog(warning.Audio!) };
        Missile(t, new Vector3(0, 0, 400), combat.Player);
        Run(rig, 50);
        Assert.Null(warning.Arrow);
        Assert.Equal(2, rig.Tones.Played.Count);
    }
}
