/*
 * Drives scene loading through a TestEngine: what a load destroys and what it keeps, when a load
 * requested inside a frame takes effect, how a background load reports progress, and that Awake
 * comes before Start across objects. Tests describe scenes as callbacks that create objects, load
 * one and then step frames by hand, so each frame boundary is under their control. The private
 * behaviours record what they saw in fields or in a list shared with the test, and the assertions
 * read those records afterwards.
 */
using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Timing;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Platform;

public class SceneTests
{
    private sealed class Life : Behaviour
    {
        /// <summary>
        /// Has to be set in the AddBehaviour callback, because OnDestroy writes to it without a
        /// null check.
        /// </summary>
        public List<string> Log = null!;
        public bool Keep;
        public int Updates;

        /// <summary>
        /// Reads Keep once, so the flag must be set in the AddBehaviour callback, before Awake
        /// runs; a later change has no effect.
        /// </summary>
        protected internal override void Awake()
        {
            if (Keep)
            {
                Engine.KeepAcrossLoads(SceneObject);
            }
        }

        protected internal override void Update() => Updates++;

        protected internal override void OnDestroy() => Log.Add($"{ObjectName}.OnDestroy");
    }

    [Fact]
    public void A_scene_load_drops_the_old_scene_objects_and_keeps_those_kept_across_loads()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        SceneObject keeper = null!, keeperChild = null!, plain = null!;
        t.Register("a", _ =>
        {
            plain = t.Create("plain");
            plain.AddBehaviour<Life>(l => l.Log = log);
            t.Create("plain child", plain.Transform).AddBehaviour<Life>(l => l.Log = log);
            keeper = t.Create("keeper");
            keeper.AddBehaviour<Life>(l => { l.Log = log; l.Keep = true; });
            keeperChild = t.Create("keeper child", keeper.Transform);
        });
        t.Register("b", _ => t.Create("b object"));
        t.LoadScene("a");
        t.Step(3);
        Assert.True(keeper.IsPersistent);
        // The child was never marked itself; it is persistent through its parent.
        Assert.True(keeperChild.IsPersistent);

        t.LoadScene("b");
        Assert.Equal("b", t.Engine.ActiveScene.Name);
        Assert.True(plain.IsDestroyed);
        // Children are destroyed before their parent. The keeper shares this log, so its absence
        // here also shows that its OnDestroy did not run.
        Assert.Equal(["plain child.OnDestroy", "plain.OnDestroy"], log);
        Assert.Null(t.Engine.FindObject("plain"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, t.Engine.FindObject("keeper"));
        Assert.Same(keeperChild, keeper.Transform.Find("keeper child")?.SceneObject);
        Assert.NotNull(t.Engine.FindObject("b object"));

        // The survivor goes on running in the new scene, and through a second load.
        t.Step();
        // Three frames before the load and one after it: the count carries over, and the load
        // itself runs no extra Update.
        Assert.Equal(4, keeper.GetBehaviour<Life>()!.Updates);
        t.LoadScene("a");
        Assert.False(keeper.IsDestroyed);
        Assert.Null(t.Engine.FindObject("b object"));
    }

    /// <summary>
    /// Requests one load from inside Update, which puts the request in the middle of a frame. The
    /// background form is held to one request by Operation being set, the direct form by clearing
    /// Scene.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public string Scene = "";
        public SceneLoadOperation? Operation;
        public bool Background;

        protected internal override void Update()
        {
            if (Operation is null && Scene.Length > 0)
            {
                if (Background)
                {
                    Operation = Engine.Scenes.LoadSceneAsync(Scene);
                }
                else
                {
                    Engine.Scenes.LoadScene(Scene);
                    Scene = "";
                }
            }
        }
    }

    /// <summary>
    /// Watches a load from a routine. It must sit on an object kept across loads, or the switch
    /// would destroy it before it could see the operation finish.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public string? SceneWhenDone;
        public List<float> Progress = [];

        public void WaitFor(SceneLoadOperation operation) => StartRoutine(Wait(operation));

        /// <summary>
        /// Takes one progress sample per pass while the load is pending. The first pass runs inside
        /// StartRoutine, up to the first yield, so a sample exists before the next frame.
        /// </summary>
        private IEnumerator Wait(SceneLoadOperation operation)
        {
            while (!operation.IsDone)
            {
                Progress.Add(operation.Progress);
                yield return null;
            }
            SceneWhenDone = Engine.ActiveScene.Name;
        }
    }

    [Fact]
    public void A_background_load_completes_on_a_later_frame_with_progress_on_the_way()
    {
        using var t = new TestEngine();
        Loader loader = null!;
        Waiter waiter = null!;
        t.Register("a", _ =>
        {
            loader = t.Create("loader").AddBehaviour<Loader>(l => { l.Scene = "b"; l.Background = true; });
            var keeper = t.Create("keeper");
            t.Engine.KeepAcrossLoads(keeper);
            waiter = keeper.AddBehaviour<Waiter>();
        });
        t.Register("b", _ => t.Create("b object"));
        t.LoadScene("a");

        // The loader's first Update starts the operation in this frame; the scene stays "a" until
        // the end of the next one.
        t.Step();
        var operation = loader.Operation!;
        int completions = 0;
        // Subscribed between the two frames, after the start but before completion, so the single
        // call is not missed.
        operation.Completed += _ => completions++;
        waiter.WaitFor(operation);
        Assert.False(operation.IsDone);
        Assert.Equal(0.5f, operation.Progress);
        Assert.Equal("a", t.Engine.ActiveScene.Name);

        t.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("b", t.Engine.ActiveScene.Name);
        Assert.Equal(1, completions);
        // In the previous frame the routine ran before the switch and still saw a pending load, so
        // it needs one more frame to notice IsDone and record the scene name.
        t.Step();
        Assert.Equal("b", waiter.SceneWhenDone);
        // Seen half-way when it began and on the frame it completed, before the switch at that frame's end.
        Assert.Equal([0.5f, 0.5f], waiter.Progress);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_switches_scenes_at_the_frame_end()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        t.Register("a", _ =>
        {
            t.Create("loader").AddBehaviour<Loader>(l => l.Scene = "b");
            t.Create("late").AddBehaviour<LateRecorder>(r => r.Log = log);
        });
        t.Register("b", _ => { });
        t.LoadScene("a");
        t.Step();
        Assert.Equal("b", t.Engine.ActiveScene.Name);
        // The request came in Update, yet LateUpdate of the same frame still ran on the old
        // scene's object, and its OnDestroy followed. An immediate switch would have lost the
        // first entry.
        Assert.Equal(["late.LateUpdate", "late.OnDestroy"], log);
    }

    private sealed class LateRecorder : Behaviour
    {
        public List<string> Log = null!;

        protected internal override void LateUpdate() => Log.Add("late.LateUpdate");

        protected internal override void OnDestroy() => Log.Add("late.OnDestroy");
    }

    private sealed class Registrar : Behaviour
    {
        protected internal override void Awake() => Engine.Globals.Set(this);
    }

    /// <summary>
    /// Start notes which Registrar it finds, and Update checks that Start has already run.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public Registrar? SeenInStart;
        public bool UpdatedBeforeStart;
        private bool _started;

        protected internal override void Start()
        {
            _started = true;
            SeenInStart = Engine.Globals.Get<Registrar>();
        }

        /// <summary>
        /// The |= makes the flag stick: one Update ahead of Start leaves it true, even though later
        /// frames find _started set.
        /// </summary>
        protected internal override void Update() => UpdatedBeforeStart |= !_started;
    }

    [Fact]
    public void A_singleton_registered_in_Awake_is_there_for_every_Start_even_of_objects_made_before_it()
    {
        using var t = new TestEngine();
        Reader reader = null!;
        Registrar registrar = null!;
        t.Load(_ =>
        {
            // The reader is created first on purpose. If its Start ran on creation, before the
            // registrar's Awake, SeenInStart would be null.
            reader = t.Create("reader").AddBehaviour<Reader>();
            registrar = t.Create("registrar").AddBehaviour<Registrar>();
        });
        t.Step();
        Assert.Same(registrar, reader.SeenInStart);
        Assert.False(reader.UpdatedBeforeStart);

        // The next engine starts clean.
        using var other = new TestEngine();
        // The first engine is still alive here, since its using lasts to the end of the method, so
        // Globals must belong to an engine and not be static.
        Assert.Null(other.Engine.Globals.Get<Registrar>());
    }
}
