/*
 * Pins down the order in which the engine calls behaviours within a frame, and what happens when
 * objects are created, destroyed or throw during it. Small private behaviours write their
 * callbacks into a list shared with the test, or act on the scene from Update. The tests load a
 * scene, step a known number of frames and compare the list with the expected sequence, often
 * clearing it first so that only the frame of interest is left.
 */
using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>
    /// Log and Id have to be set in the AddBehaviour callback. Awake already writes to the list, so
    /// setting them after AddBehaviour returns would be too late.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = null!;
        public string Id = "";
        public bool RoutineOnStart;

        protected internal override void Awake() => Log.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");

        protected internal override void Start()
        {
            Log.Add($"{Id}.Start");
            if (RoutineOnStart)
            {
                StartRoutine(Body());
            }
        }

        protected internal override void FixedUpdate() => Log.Add($"{Id}.FixedUpdate");
        protected internal override void Update() => Log.Add($"{Id}.Update");
        protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");

        /// <summary>
        /// The three parts show when a routine runs: the first at once inside StartRoutine, the
        /// second after the next round of updates but before the late updates, and the last after
        /// the late updates.
        /// </summary>
        private IEnumerator Body()
        {
            Log.Add($"{Id}.routine-begin");
            yield return null;
            Log.Add($"{Id}.routine-next-frame");
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"{Id}.routine-end-of-frame");
        }
    }

    [Fact]
    public void A_scene_load_wakes_everything_before_any_start_and_phases_follow_in_order()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var log = new List<string>();
        t.Load(scene =>
        {
            t.Create("a").AddBehaviour<Recorder>(r => { r.Log = log; r.Id = "a"; r.RoutineOnStart = true; });
            t.Create("b").AddBehaviour<Recorder>(r => { r.Log = log; r.Id = "b"; });
        });
        // Both objects are awake before either is enabled, and no Start has run yet. Start waits
        // for the first step.
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], log);

        log.Clear();
        t.Step();
        Assert.Equal(
            ["a.Start", "a.routine-begin", "b.Start",
             "a.FixedUpdate", "b.FixedUpdate",
             "a.Update", "b.Update",
             "a.routine-next-frame",
             "a.LateUpdate", "b.LateUpdate",
             "a.routine-end-of-frame"],
            log);
    }

    /// <summary>
    /// The child has its own recorder, which shows that destroying a parent takes its children
    /// along, and takes them first.
    /// </summary>
    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_the_object_then_tests_as_gone()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        SceneObject victim = null!;
        t.Load(_ =>
        {
            victim = t.Create("victim");
            victim.AddBehaviour<Recorder>(r => { r.Log = log; r.Id = "v"; });
            t.Create("child", victim.Transform).AddBehaviour<Recorder>(r => { r.Log = log; r.Id = "c"; });
            t.Create("killer").AddBehaviour<Killer>(k => { k.Victim = victim; k.Log = log; });
        });
        // The first step gets the Start calls and the killer's first update out of the way. The
        // kill comes in the second, which is the one recorded.
        t.Step();
        log.Clear();
        t.Step();
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.IsAlive());
        Assert.Null(t.Engine.FindObject("child"));
        // The victim still ran its late update in the frame it was condemned.
        log.RemoveAll(e => e.EndsWith("FixedUpdate"));
        Assert.Equal(["v.Update", "c.Update", "kill", "v.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "v.OnDisable", "v.OnDestroy"], log);
    }

    /// <summary>
    /// Destroys its victim in its second update, so that the kill falls in a frame without any
    /// Start calls.
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public SceneObject Victim = null!;
        public List<string> Log = null!;
        private int _frames;

        protected internal override void Update()
        {
            if (++_frames == 2)
            {
                Log.Add("kill");
                Engine.Destroy(Victim);
                // During a frame Destroy only marks the object, so it still counts as existing
                // here.
                Assert.False(Victim.IsDestroyed);
            }
        }
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame_before_its_first_update()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        t.Load(_ => t.Create("spawner").AddBehaviour<Spawner>(s => s.Log = log));
        t.Step();
        // Awake and OnEnable run while the object is being added, in the middle of the spawner's
        // update. Start and the update calls wait for the next frame.
        Assert.Equal(["spawn", "n.Awake", "n.OnEnable"], log);
        log.Clear();
        t.Step();
        Assert.Equal(["n.Start", "n.FixedUpdate", "n.Update", "n.LateUpdate"], log);
    }

    /// <summary>
    /// Creates one new object in its first update, and the flag keeps later frames from adding
    /// more.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Log = null!;
        private bool _done;

        protected internal override void Update()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            Log.Add("spawn");
            Engine.CreateObject("new").AddBehaviour<Recorder>(r => { r.Log = Log; r.Id = "n"; });
        }
    }

    /// <summary>
    /// Notes the DeltaTime seen in each phase, in separate lists, so the phases can be compared
    /// with different expectations.
    /// </summary>
    private sealed class DeltaReader : Behaviour
    {
        public readonly List<float> InFixed = [];
        public readonly List<float> InUpdate = [];
        public readonly List<float> InLate = [];

        protected internal override void FixedUpdate() => InFixed.Add(Engine.Time.DeltaTime);
        protected internal override void Update() => InUpdate.Add(Engine.Time.DeltaTime);
        protected internal override void LateUpdate() => InLate.Add(Engine.Time.DeltaTime);
    }

    /// <summary>Inside a fixed step the frame delta is the fixed step, whatever the frame took; outside it, the frame's own time.</summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void Behaviours_read_the_fixed_step_as_the_delta_inside_a_fixed_step_and_the_frame_time_outside(float frameTime)
    {
        using var t = new TestEngine(frameTime);
        DeltaReader reader = null!;
        t.Load(_ => reader = t.Create("reader").AddBehaviour<DeltaReader>());
        t.Step(10);
        // The check on the next line would pass on an empty list, so this makes sure that fixed
        // steps did run.
        Assert.NotEmpty(reader.InFixed);
        Assert.All(reader.InFixed, d => Assert.Equal(t.Time.FixedDeltaTime, d));
        Assert.Equal(Enumerable.Repeat(frameTime, 10), reader.InUpdate);
        Assert.Equal(Enumerable.Repeat(frameTime, 10), reader.InLate);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_object_and_disabled_while_the_frame_goes_on()
    {
        using var t = new TestEngine();
        // Faults have to be announced before the frames that cause them.
        t.ExpectFaults();
        var log = new List<string>();
        t.Load(_ =>
        {
            t.Create("bad").AddBehaviour<Thrower>();
            t.Create("good").AddBehaviour<Recorder>(r => { r.Log = log; r.Id = "g"; });
        });
        t.Step(3);
        Assert.Equal(3, log.Count(e => e == "g.Update"));
        // Three frames ran but only one error was logged, because the behaviour was disabled after
        // its first throw.
        var error = Assert.Single(t.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Error));
        Assert.Contains("\"bad\"", error.Message);
        Assert.False(t.Engine.FindObject("bad")!.GetBehaviour<Thrower>()!.Enabled);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
