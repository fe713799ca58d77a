using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Content;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Core;

/// <summary>
/// The engine: scenes, objects, the clock and every facility, stepped one frame at a time by
/// <see cref="Step"/>. There is no static engine; the one running on a thread is
/// <see cref="Current"/>, so game statics resolve per engine and tests never share them.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly ILogger _behaviourLog;
    private double _fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        LoggerFactory = options.LoggerFactory;
        Log = LoggerFactory.CreateLogger("Deepwatch.Engine");
        _behaviourLog = LoggerFactory.CreateLogger("Deepwatch.Behaviours");
        Time = new Clock(options.TimeSource, LoggerFactory.CreateLogger("Deepwatch.Clock"));
        Random = new Rng(options.Seed);
        Store = options.Store ?? new MemorySettingsStore();
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Input = new InputSystem();
        Screen = new ScreenSystem(this);
        Tweens = new TweenRunner(this);
        Animation = new AnimationSystem(this);
        Rendering = new RenderSystem(this);
        Audio = new AudioSystem(this);
        Pool = new ObjectPool(this);
        Content = new ContentLibrary(LoggerFactory.CreateLogger("Deepwatch.Content"));
        // Backups of the progress roll at scene loads and at exit, never on every write.
        Scenes.SceneLoaded += _ => KeepStoreBackup();
        t_current = this;
    }

    /// <summary>The engine running on this thread: the last one made or stepped here.</summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => t_current is not null;

    public ILoggerFactory LoggerFactory { get; }

    public ILogger Log { get; }

    public Clock Time { get; }

    public Rng Random { get; }

    public ISettingsStore Store { get; set; }

    public SceneManager Scenes { get; }

    public InputSystem Input { get; }

    public ScreenSystem Screen { get; }

    public TweenRunner Tweens { get; }

    public AnimationSystem Animation { get; }

    public RenderSystem Rendering { get; }

    public AudioSystem Audio { get; }

    public ObjectPool Pool { get; }

    /// <summary>Templates, textures and models registered by the content, loaded by name.</summary>
    public ContentLibrary Content { get; }

    /// <summary>Platform services (advertising, analytics, web, ...) by interface.</summary>
    public TypeMap Services { get; } = new();

    /// <summary>Per-engine singletons of the game (its shared state, the scene singletons).</summary>
    public TypeMap Globals { get; } = new();

    /// <summary>Draws a frame between the late update and the end-of-frame routines; none when headless.</summary>
    public IFrameDrawer? Drawer { get; set; }

    public bool IsStepping { get; private set; }

    /// <summary>Behaviours that threw and were switched off since start-up.</summary>
    public int FaultCount { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public Scene ActiveScene => Scenes.ActiveScene;

    internal ObjectRegistry Objects { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls Delayed { get; }

    internal MessageTable Messages { get; } = new();

    public void MakeCurrent() => t_current = this;

    /// <summary>
    /// One frame, in this order:
    /// 1. the clock advances (a frame counts at most 1/3 s); screen pointers are dispatched and the
    ///    input's pressed-this-frame edges are taken;
    /// 2. Start of every behaviour that is live and has not started (after all Awake and OnEnable);
    /// 3. zero or more fixed steps of 0.02 s of game time (none at time scale 0): FixedUpdate, the
    ///    physics step, contact and trigger callbacks, routines waiting for the fixed step;
    /// 4. Start again for objects made in the fixed steps; Update; routines waiting for the next
    ///    frame, for seconds or for a condition; delayed calls that are due; tweens;
    /// 5. LateUpdate (the camera rig follows here); the inverse-kinematics pass; particles; sound playback;
    ///    drawing; routines waiting for the end of the frame;
    /// 6. destruction asked for during the frame, then a scene switch that is due.
    /// </summary>
    public void Step(float frameTime)
    {
        if (IsStepping)
        {
            throw new InvalidOperationException("Step cannot be called from inside a frame.");
        }
        t_current = this;
        IsStepping = true;
        try
        {
            Time.BeginFrame(frameTime);
            Screen.DispatchPointers();
            Input.BeginFrame();

            Lifecycle.FlushStarts();
            RunFixedSteps();

            Lifecycle.FlushStarts();
            Lifecycle.Run(Lifecycle.Updates);
            Routines.Resume(FramePoint.AfterUpdate);
            Delayed.RunDue();
            Tweens.Update();

            Lifecycle.CommitLists();
            Lifecycle.Run(Lifecycle.LateUpdates);
            Animation.RunIkPass();
            Rendering.Simulate(Time.DeltaTime);
            Audio.Update(Time.UnscaledDeltaTime);
            Drawer?.DrawFrame(this);
            Rendering.Debug.Clear();
            Routines.Resume(FramePoint.EndOfFrame);

            Lifecycle.ProcessDestroyQueue();
            Scenes.CompletePendingLoads();
            Lifecycle.ProcessDestroyQueue();
            Input.EndFrame();
        }
        finally
        {
            IsStepping = false;
        }
    }

    private void RunFixedSteps()
    {
        float fixedStep = Time.FixedDeltaTime;
        // Never more fixed steps than the longest frame allows, so a slow frame cannot snowball.
        _fixedAccumulator = Math.Min(_fixedAccumulator + Time.DeltaTime, Clock.MaxFrameTime * Math.Max(1f, Time.TimeScale));
        while (_fixedAccumulator + Clock.Slack >= fixedStep)
        {
            _fixedAccumulator -= fixedStep;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.Run(Lifecycle.FixedUpdates);
                StepPhysics(Scenes.Persistent, fixedStep);
                StepPhysics(Scenes.ActiveScene, fixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.FixedTime += fixedStep;
            Routines.Resume(FramePoint.AfterFixedStep);
            Lifecycle.FlushStarts();
        }
        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }
    }

    private static void StepPhysics(Scene scene, float fixedStep)
    {
        var physics = scene.PhysicsIfAny;
        if (physics is null)
        {
            return;
        }
        physics.Step(fixedStep);
        physics.DispatchContacts();
    }

    /// <summary>Makes an empty object in the open scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        var sceneObject = new SceneObject(this, scene, name);
        if (parent is not null)
        {
            if (parent.SceneObject.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot create \"{name}\" under destroyed \"{parent.Name}\".");
            }
            AttachChild(sceneObject.Transform, parent);
        }
        Objects.Add(sceneObject, parent);
        Lifecycle.OnObjectCreated(sceneObject);
        return sceneObject;
    }

    /// <summary>Builds a template's tree at a world pose; it wakes (Awake, OnEnable) before this returns.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        using (Lifecycle.BeginConstruction())
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        return root;
    }

    public SceneObject Instantiate(ObjectTemplate template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Removes an object and its children at the end of the frame (at once between frames).</summary>
    public void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is not null)
        {
            Lifecycle.Destroy(sceneObject);
        }
    }

    /// <summary>Removes an object after a delay of game time.</summary>
    public DelayedCall Destroy(SceneObject sceneObject, float delay) =>
        Delayed.Schedule(null, () => Destroy(sceneObject), delay);

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        var root = sceneObject.Transform.Root.SceneObject;
        Objects.MoveRoot(root, Scenes.Persistent);
    }

    public SceneObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        Objects.FindAllWithTag(tag, results);
        return results;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results) => Objects.FindAllWithTag(tag, results);

    /// <summary>The first object of that name that is active in the hierarchy, or none.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var candidate in Objects.All)
        {
            if (candidate.ActiveInHierarchy && candidate.Name == name)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The first behaviour of the kind on an active object (or any object), or none.</summary>
    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var candidate in Objects.All)
        {
            if (!includeInactive && !candidate.ActiveInHierarchy)
            {
                continue;
            }
            var found = candidate.GetBehaviour<T>();
            if (found is not null && (includeInactive || found is not Behaviour { Enabled: false }))
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindBehaviours(results, includeInactive);
        return results;
    }

    public void FindBehaviours<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var candidate in Objects.All)
        {
            if (includeInactive || candidate.ActiveInHierarchy)
            {
                candidate.GetBehaviours(results);
            }
        }
    }

    /// <summary>The host tells the engine its window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }
        HasFocus = hasFocus;
        Lifecycle.Broadcast(BehaviourCall.Focus, hasFocus);
    }

    /// <summary>The host tells the engine the application was paused (minimised) or resumed.</summary>
    public void SetPaused(bool paused) => Lifecycle.Broadcast(BehaviourCall.Pause, paused);

    /// <summary>A behaviour threw: log it with its object's name and switch it off; the frame goes on.</summary>
    internal void ReportBehaviourFault(Behaviour behaviour, string where, Exception error)
    {
        FaultCount++;
        string objectName = behaviour.IsDestroyed ? "(destroyed)" : SafeName(behaviour);
        _behaviourLog.LogError(error, "{Behaviour} on \"{Object}\" threw in {Where} and was disabled", behaviour.GetType().Name, objectName, where);
        behaviour.Enabled = false;
    }

    internal void ReportFault(string where, Exception error)
    {
        FaultCount++;
        _behaviourLog.LogError(error, "An engine call threw in {Where}", where);
    }

    internal void OnObjectDestroyed(SceneObject sceneObject)
    {
        Tweens.Forget(sceneObject);
        Pool.Forget(sceneObject);
    }

    private static string SafeName(Behaviour behaviour)
    {
        try
        {
            return behaviour.ObjectName;
        }
        catch (InvalidOperationException)
        {
            return "(unattached)";
        }
    }

    private void KeepStoreBackup() => (Store as IBackedUpStore)?.RotateBackups();

    private static void AttachChild(Transform child, Transform parent)
    {
        child.AttachUnder(parent);
    }

    public void Dispose()
    {
        if (!Scenes.ActiveScene.IsPersistent)
        {
            Lifecycle.UnloadScene(Scenes.ActiveScene);
        }
        Lifecycle.UnloadScene(Scenes.Persistent);
        KeepStoreBackup();
        if (t_current == this)
        {
            t_current = null;
        }
    }
}

/// <summary>The host's drawing of a frame.</summary>
public interface IFrameDrawer
{
    void DrawFrame(Engine engine);
}
