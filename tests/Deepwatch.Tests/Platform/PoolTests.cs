/*
 * Checks the life of pooled scene objects: spawning, handing back, reuse, timed return,
 * destruction and warming up. Each test builds its own TestEngine and steps frames where it needs
 * Start, countdowns or delayed destruction to happen. The Missile template gives objects a Counter
 * that records callbacks and, on request, a PoolEntry with a lifetime. Driver runs one action
 * inside a frame, where destruction is held back until the frame ends. CountFree shows how many
 * objects wait for a template, and comparing references tells a reused object from a new one.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Pooling;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Platform;

public class PoolTests
{
    /// <summary>
    /// Counts the engine callbacks and notes, at the moment of OnEnable, whether the entry is
    /// already marked as spawned and where the object stands. Looking after Spawn has returned
    /// would not do, as it could not show which came first.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Awakes;
        public int Enables;
        public int Disables;
        public int Starts;
        public bool SpawnedOnEnable;
        public Vector3 PositionOnEnable;

        protected internal override void Awake() => Awakes++;

        protected internal override void OnEnable()
        {
            Enables++;
            // An object without a PoolEntry reads as not spawned.
            SpawnedOnEnable = SceneObject.GetBehaviour<PoolEntry>()?.IsSpawned ?? false;
            PositionOnEnable = Transform.Position;
        }

        protected internal override void OnDisable() => Disables++;

        protected internal override void Start() => Starts++;
    }

    /// <summary>
    /// With entryLifetime 0 the template has no PoolEntry of its own, yet spawned objects are
    /// expected to carry one, so the pool has to supply it. A positive value sets the lifetime on
    /// the template's entry, which counts unless the spawn names another.
    /// </summary>
    private static ObjectTemplate Missile(float entryLifetime = 0f) => new("Missile", root =>
    {
        root.AddBehaviour<Counter>();
        if (entryLifetime > 0f)
        {
            root.AddBehaviour<PoolEntry>(e => e.Lifetime = entryLifetime);
        }
    });

    [Fact]
    public void A_handed_back_object_is_reused_with_OnEnable_again_and_Awake_and_Start_once()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var template = Missile();
        var pool = t.Engine.Pool;

        var first = pool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var counter = first.GetBehaviour<Counter>()!;
        var entry = first.GetBehaviour<PoolEntry>()!;
        Assert.Same(template, entry.Template);
        Assert.True(entry.IsSpawned);
        Assert.True(counter.SpawnedOnEnable);
        // Stepping after each stage gives Start its chance to run, so a Start repeated by the
        // reuse would show in the final counts.
        t.Step();

        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.False(entry.IsSpawned);
        Assert.Equal(1, pool.CountFree(template));
        t.Step();

        var second = pool.Spawn(template, new Vector3(7, 8, 9), Turned);
        Assert.Same(first, second);
        Assert.True(second.ActiveInHierarchy);
        Assert.True(entry.IsSpawned);
        Assert.Equal(0, pool.CountFree(template));
        // The pose is in place before OnEnable, so a reused missile starts from the new outlet.
        Assert.Equal(new Vector3(7, 8, 9), counter.PositionOnEnable);
        Assert.True(counter.SpawnedOnEnable);
        t.Step();
        // Two spawns give two OnEnable calls and the hand-back between them one OnDisable, while
        // Awake and Start belong to the object and not to each life.
        Assert.Equal((1, 2, 1, 1), (counter.Awakes, counter.Enables, counter.Disables, counter.Starts));
    }

    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

    [Fact]
    public void Handing_back_twice_does_not_hand_the_object_out_twice()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var template = Missile();
        var pool = t.Engine.Pool;
        var missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(missile);
        pool.Despawn(missile);
        Assert.Equal(1, pool.CountFree(template));

        // Had the second hand-back stored the object again, both of these spawns would return it.
        var a = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var b = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Theory]
    // Spawn lifetime, lifetime on the template's entry, game seconds after which it goes back.
    [InlineData(1f, 0f, 1.0)]
    [InlineData(null, 0.5f, 0.5)]
    [InlineData(3f, 0.5f, 3.0)]
    public void A_lifetime_hands_the_object_back_after_that_much_game_time(float? lifetime, float entryLifetime, double seconds)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        t.Load(_ => { });
        var template = Missile(entryLifetime);
        var missile = t.Engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime);
        var entry = missile.GetBehaviour<PoolEntry>()!;

        // At 0.02 s a frame, 1.0 s makes 50 frames, 0.5 s makes 25 and 3.0 s makes 150. Rounding
        // matters because the division may land just below the whole number, and a bare cast would
        // then lose a frame.
        int frames = (int)Math.Round(seconds / 0.02);
        // Stops one frame short of the end, so that the single step after the pause is the one
        // that must bring the object back.
        t.Step(frames - 1);
        Assert.True(missile.ActiveSelf);
        // A paused game holds the countdown.
        t.Time.TimeScale = 0f;
        // Only 0.02 s of the lifetime is left here, so a countdown that ran on during the pause
        // would end in these frames.
        t.Step(100);
        Assert.True(missile.ActiveSelf);
        t.Time.TimeScale = 1f;
        t.Step();
        Assert.False(missile.ActiveSelf);
        Assert.False(entry.IsSpawned);
        // Going back to the pool switches the object off but keeps it alive for the next spawn.
        Assert.False(missile.IsDestroyed);
        Assert.Equal(1, t.Engine.Pool.CountFree(template));
    }

    [Fact]
    public void The_countdown_of_an_earlier_life_does_not_cut_short_the_next_one()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        t.Load(_ => { });
        var template = Missile();
        var pool = t.Engine.Pool;
        var missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime: 1f);
        // Half of the first life's 50 frames pass before the hand-back. The second spawn names no
        // lifetime and must stay out: a surviving countdown would end it within the 100 frames
        // stepped below.
        t.Step(25);
        pool.Despawn(missile);
        Assert.Same(missile, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        t.Step(100);
        Assert.True(missile.ActiveSelf);
        Assert.True(missile.GetBehaviour<PoolEntry>()!.IsSpawned);
    }

    /// <summary>An early hand-back stops the countdown; the next life counts its own lifetime from its spawn, paused or not.</summary>
    [Theory]
    // Frames between the hand-back and the next spawn; the lifetime from the spawn or from the template's entry.
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(10, true)]
    [InlineData(10, false)]
    public void A_life_cut_short_by_a_hand_back_leaves_the_next_life_its_full_lifetime(int framesBetween, bool lifetimeAtSpawn)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        t.Load(_ => { });
        // Exactly one of the two sources carries the one-second lifetime, so a respawn is shown to
        // restart the countdown for either.
        var template = Missile(entryLifetime: lifetimeAtSpawn ? 0f : 1f);
        float? lifetime = lifetimeAtSpawn ? 1f : null;
        var pool = t.Engine.Pool;
        var missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime);
        t.Step(25);
        pool.Despawn(missile);
        t.Step(framesBetween);
        // The first countdown would have ended at frame 50. The second life starts at frame 25 or
        // 35, so the 49 steps below pass that moment in both cases.
        Assert.Same(missile, pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime));

        // Past the first life's end, and well into a pause.
        t.Step(49);
        t.Time.TimeScale = 0f;
        t.Step(100);
        t.Time.TimeScale = 1f;
        Assert.True(missile.ActiveSelf);
        // This is the fiftieth running frame of the second life, as the 100 paused ones do not
        // count.
        t.Step();
        Assert.False(missile.ActiveSelf);
        Assert.Equal(1, pool.CountFree(template));
    }

    /// <summary>
    /// Another delayed call due just before the countdown, in the same frame, hands the object back
    /// and spawns it again: the countdown of the old life must not end the new one in that frame.
    /// </summary>
    [Fact]
    public void A_countdown_due_in_the_frame_it_was_started_again_waits_for_the_new_life()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var template = Missile();
        Driver driver = null!;
        // Only the driver's Invoke is wanted here. The empty action is still needed, because
        // Update calls Act in its first frame.
        t.Load(_ => driver = t.Create("driver").AddBehaviour<Driver>(d => d.Act = () => { }));
        var pool = t.Engine.Pool;
        var missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime: 1f);
        // The delay of 0.99 s falls between frame 49 at 0.98 s and frame 50 at 1.00 s, so this
        // action and the countdown come due in the same frame, with the action first.
        driver.Invoke(() =>
        {
            pool.Despawn(missile);
            Assert.Same(missile, pool.Spawn(template, Vector3.Zero, Quaternion.Identity, lifetime: 1f));
        }, 0.99f);

        t.Step(50);
        Assert.True(missile.ActiveSelf);
        Assert.True(missile.GetBehaviour<PoolEntry>()!.IsSpawned);
        // The new life began in frame 50 and so ends in frame 100: these 49 steps leave the object
        // out and one more brings it back.
        t.Step(49);
        Assert.True(missile.ActiveSelf);
        t.Step();
        Assert.False(missile.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_pooled_object_is_forgotten_and_pooled_objects_die_with_their_scene()
    {
        using var t = new TestEngine();
        t.Register("a", _ => { }).Register("b", _ => { });
        t.LoadScene("a");
        var template = Missile();
        var pool = t.Engine.Pool;

        var doomed = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(doomed);
        // This is called between frames, and the free count has to drop straight away, without a
        // step.
        t.Engine.Destroy(doomed);
        Assert.Equal(0, pool.CountFree(template));
        var fresh = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(doomed, fresh);
        Assert.False(fresh.IsDestroyed);

        // One object stays in use and another waits in the pool, so the scene change is tried on
        // both.
        var waiting = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(waiting);
        Assert.Equal(1, pool.CountFree(template));
        t.LoadScene("b");
        Assert.True(waiting.IsDestroyed);
        Assert.True(fresh.IsDestroyed);
        Assert.Equal(0, pool.CountFree(template));
        // The template is not tied to a scene: the same one now serves an object in the scene just
        // loaded.
        var inNewScene = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("b", inNewScene.Scene.Name);
    }

    [Fact]
    public void An_object_condemned_while_waiting_in_the_pool_is_not_handed_out()
    {
        using var t = new TestEngine();
        var template = Missile();
        // The driver's action is set up while the scene loads but reads this variable only when
        // Update runs, so it can be filled in afterwards, provided that happens before the first
        // step.
        SceneObject waiting = null!;
        SceneObject? spawned = null;
        t.Load(_ => t.Create("driver").AddBehaviour<Driver>(d => d.Act = () =>
        {
            // Inside a frame the destruction waits for the frame's end.
            t.Engine.Destroy(waiting);
            // The condemned object lasts until the frame's end, so the pool has to tell it from a
            // free one and make another.
            spawned = t.Engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        }));
        waiting = t.Engine.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        t.Engine.Pool.Despawn(waiting);
        t.Step();
        Assert.NotNull(spawned);
        Assert.NotSame(waiting, spawned);
        Assert.True(waiting.IsDestroyed);
        Assert.False(spawned!.IsDestroyed);
    }

    /// <summary>
    /// Handing back an object already destroyed, or condemned earlier in the frame, does nothing: the
    /// condemned one stays as it is until the frame's end, and neither waits in the pool.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handing_back_a_destroyed_or_condemned_object_does_nothing(bool condemnedInAFrame)
    {
        using var t = new TestEngine();
        var template = Missile();
        var pool = t.Engine.Pool;
        SceneObject missile = null!;
        (bool Active, int Disables, int Free)? afterHandBack = null;
        t.Load(_ => t.Create("driver").AddBehaviour<Driver>(d => d.Act = () =>
        {
            if (condemnedInAFrame)
            {
                t.Engine.Destroy(missile);
                pool.Despawn(missile);
                // Noted inside the frame, because by its end the object is destroyed. The variable
                // stays null until then, so the comparison below also fails if the action never
                // ran.
                afterHandBack = (missile.ActiveSelf, missile.GetBehaviour<Counter>()!.Disables, pool.CountFree(template));
            }
        }));
        missile = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Between frames the destruction is complete before Despawn is called, which makes this
        // the case of the object already destroyed.
        if (!condemnedInAFrame)
        {
            t.Engine.Destroy(missile);
            pool.Despawn(missile);
        }
        t.Step();
        if (condemnedInAFrame)
        {
            // The object is still active, has had no OnDisable and is not in the pool, so the
            // hand-back left no trace.
            Assert.Equal((true, 0, 0), afterHandBack);
        }
        Assert.True(missile.IsDestroyed);
        Assert.Equal(0, pool.CountFree(template));
        // Doing nothing includes staying quiet: the pool must not report an object it handed out
        // itself as a stranger.
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.Contains("did not come from the pool", StringComparison.Ordinal));
        Assert.NotSame(missile, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Runs Act once, in its first Update, so that a test can work inside a frame. Act has to be
    /// set when the behaviour is added, because Update calls it without a null check.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Action Act = null!;
        private bool _done;

        protected internal override void Update()
        {
            if (!_done)
            {
                // Set before the call, so Act does not run a second time even if it throws.
                _done = true;
                Act();
            }
        }
    }

    [Fact]
    public void An_instance_made_outside_the_pool_is_destroyed_by_its_entry_lifetime_or_when_handed_back()
    {
        using var t = new TestEngine(frameTime: 0.02f);
        t.Load(_ => { });
        var template = Missile(entryLifetime: 1f);
        // Instantiate does not go through the pool. The entry still counts as spawned and runs its
        // lifetime, but its Template stays null, so there is no place to go back to and the object
        // is destroyed instead.
        var timed = t.Engine.Instantiate(template);
        var handedBack = t.Engine.Instantiate(template);
        Assert.True(timed.GetBehaviour<PoolEntry>()!.IsSpawned);
        Assert.Null(timed.GetBehaviour<PoolEntry>()!.Template);

        t.Engine.Pool.Despawn(handedBack);
        // These 49 frames make 0.98 s of the one-second lifetime, and the fiftieth frame ends it.
        t.Step(49);
        Assert.True(handedBack.IsDestroyed);
        Assert.False(timed.IsDestroyed);
        t.Step();
        Assert.True(timed.IsDestroyed);
        Assert.Equal(0, t.Engine.Pool.CountFree(template));
    }

    [Fact]
    public void A_scene_has_a_pool_while_it_holds_an_enabled_pool_host()
    {
        using var t = new TestEngine();
        t.Register("pooled", _ => t.Create("Pool").AddBehaviour<PoolHost>()).Register("plain", _ => { });
        Assert.False(t.Engine.Pool.IsAvailable);
        t.LoadScene("pooled");
        Assert.True(t.Engine.Pool.IsAvailable);
        var host = t.Engine.FindBehaviour<PoolHost>()!;
        // Switching the host off or on has to change the availability at once, as no frame is
        // stepped in between.
        host.Enabled = false;
        Assert.False(t.Engine.Pool.IsAvailable);
        host.Enabled = true;
        Assert.True(t.Engine.Pool.IsAvailable);
        t.LoadScene("plain");
        Assert.False(t.Engine.Pool.IsAvailable);
    }

    [Fact]
    public void Prewarmed_objects_wait_awake_and_the_spawns_that_follow_make_nothing_new()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var template = Missile();
        var pool = t.Engine.Pool;

        pool.Prewarm(template, 3);
        Assert.Equal(3, pool.CountFree(template));
        // Already short of nothing: asking again for fewer, or as many, makes none.
        pool.Prewarm(template, 2);
        Assert.Equal(3, pool.CountFree(template));

        // ToList makes the three spawns happen once, here. A lazy sequence would spawn again on
        // each pass over it below.
        var spawned = Enumerable.Range(0, 3).Select(_ => pool.Spawn(template, Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.Equal(3, spawned.Distinct().Count());
        Assert.Equal(0, pool.CountFree(template));
        foreach (var counter in spawned.Select(o => o.GetBehaviour<Counter>()!))
        {
            // Woken and handed back while warming, woken again by the spawn.
            Assert.Equal((1, 2, 1), (counter.Awakes, counter.Enables, counter.Disables));
        }
        // Counting inactive objects too shows that no fourth one was made, which the free count
        // alone would not reveal.
        Assert.Equal(3, t.Engine.FindBehaviours<Counter>(includeInactive: true).Count);
    }

    /// <summary>
    /// Destroys its own object as soon as it is disabled, which is what happens to an object on its
    /// way back into the pool.
    /// </summary>
    private sealed class EndsOnDisable : Behaviour
    {
        protected internal override void OnDisable() => Engine.Destroy(SceneObject);
    }

    [Fact]
    public void Prewarming_a_template_whose_objects_end_themselves_on_the_way_back_stops_at_the_first()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        // The template's action runs for each object built, so this counts the instances made.
        int made = 0;
        var template = new ObjectTemplate("Fragile", root =>
        {
            made++;
            root.AddBehaviour<EndsOnDisable>();
        });

        // No object of this template ever stays in the pool, so a loop that ran until five were
        // waiting would never end. Prewarm has to give up once the first one fails to stay.
        t.Engine.Pool.Prewarm(template, 5);
        // Lets a destruction that is still pending be carried out before the search below.
        t.Step();

        Assert.Equal(1, made);
        Assert.Equal(0, t.Engine.Pool.CountFree(template));
        Assert.Empty(t.Engine.FindBehaviours<EndsOnDisable>(includeInactive: true));
    }
}
