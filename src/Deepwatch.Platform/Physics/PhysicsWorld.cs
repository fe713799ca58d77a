using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// The physics of one scene on a Jitter2 world, stepped on the calling thread in the fixed step
/// of the frame. Each step: bodies take their poses from their transforms (the game may have
/// moved them), colliders follow their objects, Jitter steps, fast bodies are swept, and the
/// physics-moved poses are written back to the transforms. Contacts and trigger entries found
/// in the step are delivered by <see cref="DispatchContacts"/>.
/// </summary>
/// <remarks>
/// Jitter pairs nothing unless one side is dynamic, and pushes both sides of a dynamic pair, so
/// every <see cref="Rigidbody"/> is a dynamic Jitter body without gravity of its own (a kinematic
/// one with infinite mass, so nothing can move it), and our filters record each pair and decide
/// whether Jitter may respond at all. Scenery is static until its transform moves it; then it is
/// mirrored the same way, so it still meets trigger volumes.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _jitter;
    private readonly ILogger _log;
    private readonly ContactTracker _contacts = new();
    private readonly QueryLimit _limit = new();
    private readonly CollisionFilters _filters;
    private readonly ContinuousSweeper _sweeper;
    private readonly PhysicsQueries _queries;
    private readonly PhysicsMembers _members;
    private readonly BodySteps _steps;
    private readonly ContactDispatcher _dispatcher;
    private readonly uint[] _layerMatrix = new uint[32];
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;
    private int _syncedFrame = -1;
    private double _syncedFixedTime = -1;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _log = scene.Engine.Log;
        Array.Fill(_layerMatrix, uint.MaxValue);
        _filters = new CollisionFilters(this, _contacts);
        _sweeper = new ContinuousSweeper(this, _contacts);
        _queries = new PhysicsQueries(this, _limit);
        var jitter = new World
        {
            // Stepped on the main thread only: the renderer and the terrain worker need the other cores.
            ThreadModel = World.ThreadModelType.Regular,
            // A sleeping pair is not tested, and would read as separated and then enter again.
            AllowDeactivation = false,
            Gravity = _gravity.ToJitter(),
            BroadPhaseFilter = _filters,
            NarrowPhaseFilter = _filters,
        };
        jitter.DynamicTree.Filter = _filters.KeepsPair;
        _jitter = jitter;
        _members = new PhysicsMembers(this, jitter, _limit, _log);
        _steps = new BodySteps(_members, _log);
        _dispatcher = new ContactDispatcher(this, _contacts);
    }

    public Scene Scene { get; }

    /// <summary>Pulls only bodies with <see cref="Rigidbody.UseGravity"/> set.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!MathUtil.IsFinite(value))
            {
                throw new ArgumentException($"Gravity must be finite, got {value}.", nameof(value));
            }
            _gravity = value;
            if (!_disposed)
            {
                _jitter.Gravity = value.ToJitter();
            }
        }
    }

    public int BodyCount => _members.Bodies.Count;

    public int ColliderCount => _members.Colliders.Count;

    public bool IsDisposed => _disposed;

    /// <summary>Jitter bodies left by components that went away, waiting to be reused.</summary>
    internal int SpareBodyCount => _members.SpareBodyCount;

    internal World Jitter => _jitter;

    /// <summary>Pairs of layers that ignore each other never touch (queries are not affected).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        if (!_disposed)
        {
            // Setting the tree's filter again rebuilds its pairs under the new matrix.
            _jitter.DynamicTree.Filter = _filters.KeepsPair;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return !LayersCollide(layerA, layerB);
    }

    internal bool LayersCollide(int layerA, int layerB) => (_layerMatrix[layerA] & (1u << layerB)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        }
    }

    // ----- Queries -----

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the
    /// mask (by default every layer but "Ignore Raycast"). Trigger volumes are hit too; a volume
    /// the ray starts inside is not. A zero or non-finite ray hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers)
    {
        if (_disposed)
        {
            hit = default;
            return false;
        }
        EnsureSynced();
        return _queries.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers) => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest collider on the segment from one point to another.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var delta = to - from;
        float length = delta.Length();
        if (!(length > 1e-9f))
        {
            hit = default;
            return false;
        }
        return Raycast(from, delta / length, out hit, length, layerMask);
    }

    public bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Linecast(from, to, out _, layerMask);

    /// <summary>
    /// Brings the world up to date with the transforms. Done before every step, and before the
    /// first query after each step or frame; call it after moving things for a query in the same frame.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed)
        {
            return;
        }
        var bodies = _members.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            _members.SyncBodyPose(bodies[i]);
        }
        _members.SyncColliders();
        MarkSynced();
    }

    private void MarkSynced()
    {
        var time = Scene.Engine.Time;
        _syncedFrame = time.FrameCount;
        _syncedFixedTime = time.FixedTime;
        _members.StructureChanged = false;
    }

    private void EnsureSynced()
    {
        var time = Scene.Engine.Time;
        if (_members.StructureChanged || _syncedFrame != time.FrameCount || _syncedFixedTime != time.FixedTime)
        {
            SyncTransforms();
        }
    }

    // ----- The step -----

    internal void Step(float fixedDeltaTime)
    {
        if (_disposed || !(fixedDeltaTime > 0f) || !float.IsFinite(fixedDeltaTime))
        {
            return;
        }
        var bodies = _members.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            _steps.Prepare(bodies[i]);
        }
        _members.SyncColliders();
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].MassDirty)
            {
                PhysicsMembers.ApplyMass(bodies[i]);
            }
        }

        _contacts.BeginStep();
        try
        {
            _jitter.Step(fixedDeltaTime, multiThread: false);
        }
        catch (Exception error)
        {
            _log.LogError(error, "The physics step of scene {Scene} failed", Scene.Name);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            _steps.Finish(bodies[i]);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.SkipStep)
            {
                _sweeper.Sweep(body, body.SweepFrom, body.JitterBody!.Position.ToNumerics());
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            BodySteps.WriteBack(bodies[i]);
        }
        MarkSynced();
    }

    /// <summary>Delivers the contacts and trigger entries the last step found.</summary>
    internal void DispatchContacts()
    {
        if (!_disposed)
        {
            _dispatcher.Dispatch();
        }
    }

    // ----- Registration, called by the components -----

    internal void Register(Collider collider) => _members.Register(collider);

    internal void Unregister(Collider collider) => _members.Unregister(collider);

    internal void MarkDirty(Collider collider) => _members.MarkDirty(collider);

    internal void Register(Rigidbody body) => _members.Register(body);

    internal void Unregister(Rigidbody body) => _members.Unregister(body);

    // ----- Teardown -----

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        var survivors = _members.ReleaseAll();
        _contacts.Clear();
        _jitter.Dispose();

        // Anything still live here sits in another scene now (kept across loads): it moves there.
        foreach (var survivor in survivors)
        {
            var scene = survivor.SceneObject.Scene;
            if (scene == Scene || !scene.IsLoaded || !survivor.IsActiveAndEnabled)
            {
                continue;
            }
            if (survivor is Rigidbody body)
            {
                scene.Physics.Register(body);
            }
        }
        foreach (var survivor in survivors)
        {
            var scene = survivor.SceneObject.Scene;
            if (survivor is Collider collider && scene != Scene && scene.IsLoaded && survivor.IsActiveAndEnabled)
            {
                scene.Physics.Register(collider);
            }
        }
    }

    public override string ToString() => $"physics of {Scene.Name} ({BodyCount} bodies, {ColliderCount} colliders)";
}
