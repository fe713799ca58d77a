using System.Collections;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Platform.Core;

/// <summary>
/// Base of everything attached to a scene object: game behaviours and the engine's own
/// components (colliders, renderers, screen elements). The engine calls the overridable
/// steps in the frame order written down on <see cref="Engine.Step"/>.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal BehaviourLifecycle Lifecycle;
    internal ListSlot UpdateSlot;
    internal ListSlot FixedUpdateSlot;
    internal ListSlot LateUpdateSlot;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    /// <summary>The physics of this behaviour's scene: ray and line queries.</summary>
    public PhysicsWorld Physics => SceneObject.Scene.Physics;

    /// <summary>The name of the object this behaviour is attached to.</summary>
    public string ObjectName => SceneObject.Name;

    public bool IsDestroyed => Lifecycle.Has(BehaviourLifecycle.Destroyed);

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Lifecycle.Has(BehaviourLifecycle.Live);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            _sceneObject?.Engine.Lifecycle.OnBehaviourEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool IsAttached => _sceneObject is not null;

    internal bool IsAwoken => Lifecycle.Has(BehaviourLifecycle.Awoken);

    /// <summary>Called once, when the object is first active; before any OnEnable of the same load.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Called once, before the first Update; all Awake and OnEnable of a load come first.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called after the physics step in which a solid contact with another collider began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called after the physics step in which another collider entered a trigger volume (or this one entered it).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a routine; its body runs up to the first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on \"{ObjectName}\": the object is inactive.");
        }
        return Engine.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls an action after a delay of game time.</summary>
    public DelayedCall Invoke(Action action, float delay) => Engine.Delayed.Schedule(this, action, delay);

    /// <summary>Calls a method of this behaviour by name, without arguments, after a delay of game time.</summary>
    public DelayedCall Invoke(string methodName, float delay)
    {
        var invoker = Engine.Messages.Find(GetType(), methodName, 0)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return Engine.Delayed.Schedule(this, () => invoker.Invoke(this), delay, methodName);
    }

    public void CancelInvoke() => Engine.Delayed.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.Delayed.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Delayed.IsScheduled(this, methodName);

    public T? GetBehaviour<T>() where T : class => SceneObject.GetBehaviour<T>();

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{GetType().Name} on \"{_sceneObject.Name}\"";
}

[Flags]
internal enum BehaviourLifecycle
{
    None = 0,
    Awoken = 1,
    Live = 2,
    Started = 4,
    StartQueued = 8,
    Destroyed = 16,
    Pending = 32,
}

internal static class BehaviourLifecycleFlags
{
    // Enum.HasFlag boxes until the JIT has optimised its caller, which is garbage in the first frames.
    public static bool Has(this BehaviourLifecycle flags, BehaviourLifecycle flag) => (flags & flag) == flag;
}

/// <summary>Membership of a behaviour in one of the engine's per-phase lists.</summary>
internal struct ListSlot
{
    public bool InList;
    public bool Active;
}
