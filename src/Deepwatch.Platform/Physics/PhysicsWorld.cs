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
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _dirty = [];
    private readonly List<Collider> _subtree = [];
    private readonly List<Behaviour> _strays = [];
    private readonly ContactTracker _contacts = new();
    private readonly QueryLimit _limit = new();
    private readonly CollisionFilters _filters;
    private readonly ContinuousSweeper _sweeper;
    private readonly PhysicsQueries _queries;
    private readonly uint[] _layerMatrix = new uint[32];
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _nextId;
    private bool _disposed;
    private bool _structureChanged = true;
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
        _jitter = new World
        {
            // Stepped on the main thread only: the renderer and the terrain worker need the other cores.
            ThreadModel = World.ThreadModelType.Regular,
            // A sleeping pair is not tested, and would read as separated and then enter again.
            AllowDeactivation = false,
            Gravity = _gravity.ToJitter(),
            BroadPhaseFilter = _filters,
            NarrowPhaseFilter = _filters,
        };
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

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    public bool IsDisposed => _disposed;

    internal World Jitter => _jitter;

    internal ContactTracker Contacts => _contacts;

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
        for (int i = 0; i < _bodies.Count; i++)
        {
            SyncBodyPose(_bodies[i]);
        }
        SyncColliders();
        var time = Scene.Engine.Time;
        _syncedFrame = time.FrameCount;
        _syncedFixedTime = time.FixedTime;
        _structureChanged = false;
    }

    private void EnsureSynced()
    {
        var time = Scene.Engine.Time;
        if (_structureChanged || _syncedFrame != time.FrameCount || _syncedFixedTime != time.FixedTime)
        {
            SyncTransforms();
        }
    }

    // ----- Registration -----

    internal void Register(Collider collider)
    {
        if (_disposed || collider.World is not null)
        {
            return;
        }
        collider.Validate();
        collider.World = this;
        collider.Id = ++_nextId;
        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        collider.Dirty = false;
        MarkDirty(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }
        Detach(collider);
        RemoveAt(_colliders, collider.WorldIndex, static (c, i) => c.WorldIndex = i);
        collider.World = null;
        collider.WorldIndex = -1;
        collider.Dirty = false;
        _structureChanged = true;
    }

    internal void MarkDirty(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }
        if (!collider.Dirty)
        {
            collider.Dirty = true;
            _dirty.Add(collider);
        }
        _structureChanged = true;
    }

    internal void Register(Rigidbody body)
    {
        if (_disposed || body.World is not null)
        {
            return;
        }
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var jitter = _jitter.CreateRigidBody();
        jitter.Tag = body;
        jitter.Damping = (0f, 0f);
        jitter.AffectedByGravity = false;
        jitter.Position = position.ToJitter();
        jitter.Orientation = rotation.ToJitter();
        body.JitterBody = jitter;
        body.GravityApplied = false;
        body.World = this;
        body.WorldIndex = _bodies.Count;
        _bodies.Add(body);
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        body.SweepFrom = position;
        body.PreviousPosition = position;
        body.PreviousRotation = rotation;
        body.HasMovePosition = false;
        body.HasMoveRotation = false;
        body.SkipStep = false;
        ApplyMass(body);
        MarkSubtree(body);
        _structureChanged = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.World != this)
        {
            return;
        }
        var jitter = body.JitterBody!;
        foreach (var collider in body.Attached)
        {
            if (collider.Shape?.RigidBody == jitter)
            {
                jitter.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
            }
            collider.Body = null;
            MarkDirty(collider);
        }
        body.Attached.Clear();
        _jitter.Remove(jitter);
        body.JitterBody = null;
        RemoveAt(_bodies, body.WorldIndex, static (b, i) => b.WorldIndex = i);
        body.World = null;
        body.WorldIndex = -1;
        // Colliders below fall back to an outer body or become scenery.
        MarkSubtree(body);
        _structureChanged = true;
    }

    private void MarkSubtree(Rigidbody body)
    {
        _subtree.Clear();
        body.SceneObject.GetBehavioursInChildren(_subtree, includeInactive: true);
        foreach (var collider in _subtree)
        {
            MarkDirty(collider);
        }
        _subtree.Clear();
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ----- Attaching colliders to Jitter -----

    private void ProcessDirty()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var collider = _dirty[i];
            if (collider.World != this || !collider.Dirty)
            {
                continue;
            }
            collider.Dirty = false;
            Detach(collider);
            try
            {
                Attach(collider);
            }
            catch (Exception error)
            {
                _log.LogError(error, "{Collider} could not be built and was switched off", collider);
                Unregister(collider);
                collider.Enabled = false;
            }
        }
        _dirty.Clear();
    }

    private void Attach(Collider collider)
    {
        var transform = collider.Transform;
        var scale = transform.LossyScale;
        var position = transform.Position;
        var rotation = transform.Rotation;
        collider.ParentAtAttach = transform.Parent;
        collider.SyncedScale = scale;
        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
        var body = FindBody(collider);
        collider.Body = body;
        switch (collider)
        {
            case PrimitiveCollider primitive:
                var shape = primitive.BuildShape(scale);
                if (body is not null)
                {
                    PlaceInBody(primitive, body, scale);
                    body.JitterBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    body.Attached.Add(primitive);
                    body.MassDirty = true;
                }
                else
                {
                    var own = _jitter.CreateRigidBody();
                    own.MotionType = MotionType.Static;
                    own.Tag = primitive;
                    own.Position = position.ToJitter();
                    own.Orientation = rotation.ToJitter();
                    SetLocalPose(primitive, primitive.Center * scale, primitive.AxisRotation);
                    own.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    // Jitter tracks static shapes for movement too; scenery is moved rarely, and
                    // the tree is told when it is.
                    _jitter.DynamicTree.DeactivateProxy(shape);
                    primitive.OwnBody = own;
                    primitive.OwnBodyMoving = false;
                }
                break;
            case MeshCollider mesh:
                var bvh = mesh.BuildBvh(scale);
                var contactBody = _jitter.CreateRigidBody();
                contactBody.MotionType = MotionType.Static;
                contactBody.Tag = mesh;
                contactBody.Position = position.ToJitter();
                contactBody.Orientation = rotation.ToJitter();
                var proxy = new MeshProxy(mesh, bvh, contactBody, _limit);
                proxy.SetPose(position, rotation);
                _jitter.DynamicTree.AddProxy(proxy, false);
                mesh.Proxy = proxy;
                mesh.ContactBody = contactBody;
                break;
        }
    }

    private void Detach(Collider collider)
    {
        switch (collider)
        {
            case PrimitiveCollider primitive:
                var shape = primitive.Shape;
                if (shape?.RigidBody is { } holder)
                {
                    holder.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
                if (primitive.OwnBody is { } own)
                {
                    _jitter.Remove(own);
                    primitive.OwnBody = null;
                    primitive.OwnBodyMoving = false;
                }
                if (primitive.Body is { } body)
                {
                    body.Attached.Remove(primitive);
                    body.MassDirty = true;
                }
                break;
            case MeshCollider mesh:
                if (mesh.Proxy is { } proxy)
                {
                    _jitter.DynamicTree.RemoveProxy(proxy);
                    mesh.Proxy = null;
                }
                if (mesh.ContactBody is { } contactBody)
                {
                    _jitter.Remove(contactBody);
                    mesh.ContactBody = null;
                }
                break;
        }
        collider.Body = null;
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    private Rigidbody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var behaviours = t.SceneObject.BehaviourList;
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is Rigidbody body && body.World == this)
                {
                    return body;
                }
            }
        }
        return null;
    }

    /// <summary>Puts a body's collider at its place in the body's frame; false when it was there already.</summary>
    private static bool PlaceInBody(PrimitiveCollider collider, Rigidbody body, Vector3 scale)
    {
        var centre = collider.Center * scale;
        Vector3 offset;
        Quaternion rotation;
        if (collider.SceneObject == body.SceneObject)
        {
            offset = centre;
            rotation = collider.AxisRotation;
        }
        else
        {
            var bodyTransform = body.Transform;
            var own = collider.Transform;
            var inverse = Quaternion.Conjugate(bodyTransform.Rotation);
            var turn = own.Rotation;
            offset = Vector3.Transform(own.Position + Vector3.Transform(centre, turn) - bodyTransform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * turn * collider.AxisRotation);
        }
        if (offset == collider.LocalOffset && rotation == collider.LocalRotation && collider.Shape!.RigidBody is not null)
        {
            return false;
        }
        SetLocalPose(collider, offset, rotation);
        return true;
    }

    private static void SetLocalPose(PrimitiveCollider collider, Vector3 offset, Quaternion rotation)
    {
        collider.LocalOffset = offset;
        collider.LocalRotation = rotation;
        var shape = collider.Shape!;
        shape.Translation = offset.ToJitter();
        shape.Transformation = rotation.ToJitterMatrix();
    }

    // ----- Keeping up with the transforms -----

    private void SyncColliders()
    {
        ProcessDirty();
        for (int i = 0; i < _colliders.Count; i++)
        {
            SyncPose(_colliders[i]);
        }
        ProcessDirty();
        MoveStrays();
    }

    private void SyncPose(Collider collider)
    {
        if (collider.Dirty)
        {
            return;
        }
        if (collider.SceneObject.Scene != Scene)
        {
            _strays.Add(collider);
            return;
        }
        var transform = collider.Transform;
        if (transform.Parent != collider.ParentAtAttach || transform.LossyScale != collider.SyncedScale)
        {
            MarkDirty(collider);
            return;
        }
        switch (collider)
        {
            case PrimitiveCollider { OwnBody: { } own } scenery:
                var position = transform.Position;
                var rotation = transform.Rotation;
                if (position != scenery.SyncedPosition || rotation != scenery.SyncedRotation)
                {
                    if (!scenery.OwnBodyMoving)
                    {
                        MakeMoving(scenery, own);
                    }
                    own.Position = position.ToJitter();
                    own.Orientation = rotation.ToJitter();
                    scenery.SyncedPosition = position;
                    scenery.SyncedRotation = rotation;
                }
                break;
            case PrimitiveCollider { Body: { } body } child when child.SceneObject != body.SceneObject:
                if (PlaceInBody(child, body, collider.SyncedScale))
                {
                    body.MassDirty = true;
                }
                break;
            case MeshCollider { Proxy: { } proxy } mesh:
                var meshPosition = transform.Position;
                var meshRotation = transform.Rotation;
                if (meshPosition != mesh.SyncedPosition || meshRotation != mesh.SyncedRotation)
                {
                    proxy.SetPose(meshPosition, meshRotation);
                    _jitter.DynamicTree.Update(proxy);
                    mesh.ContactBody!.Position = meshPosition.ToJitter();
                    mesh.ContactBody.Orientation = meshRotation.ToJitter();
                    mesh.SyncedPosition = meshPosition;
                    mesh.SyncedRotation = meshRotation;
                }
                break;
        }
    }

    /// <summary>Scenery that moves becomes an unpushable dynamic body, so it meets trigger volumes.</summary>
    private void MakeMoving(PrimitiveCollider scenery, RigidBody own)
    {
        scenery.OwnBodyMoving = true;
        own.MotionType = MotionType.Dynamic;
        own.AffectedByGravity = false;
        own.Damping = (0f, 0f);
        var none = JSymmetricMatrix.Zero;
        own.SetMassInertia(in none, 0f, true);
        own.Velocity = JVector.Zero;
        own.AngularVelocity = JVector.Zero;
        if (!_jitter.DynamicTree.IsActive(scenery.Shape!))
        {
            _jitter.DynamicTree.ActivateProxy(scenery.Shape!);
        }
    }

    /// <summary>A transform the game moved since the last exchange teleports the body there.</summary>
    private void SyncBodyPose(Rigidbody body)
    {
        if (body.SceneObject.Scene != Scene)
        {
            _strays.Add(body);
            return;
        }
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (position == body.SyncedPosition && rotation == body.SyncedRotation)
        {
            return;
        }
        var jitter = body.JitterBody!;
        jitter.Position = position.ToJitter();
        jitter.Orientation = rotation.ToJitter();
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
    }

    /// <summary>Components whose object moved to another scene (kept across loads) go to that scene's world.</summary>
    private void MoveStrays()
    {
        if (_strays.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _strays.Count; i++)
        {
            var stray = _strays[i];
            var world = stray.SceneObject.Scene.Physics;
            switch (stray)
            {
                case Collider collider when collider.World == this:
                    Unregister(collider);
                    world.Register(collider);
                    break;
                case Rigidbody body when body.World == this:
                    Unregister(body);
                    world.Register(body);
                    break;
            }
        }
        _strays.Clear();
        ProcessDirty();
    }

    private static void ApplyMass(Rigidbody body)
    {
        var jitter = body.JitterBody!;
        body.MassDirty = false;
        if (body.IsKinematic)
        {
            // Infinite mass: contacts never move it, and it moves whatever is in its way.
            var none = JSymmetricMatrix.Zero;
            jitter.SetMassInertia(in none, 0f, true);
            return;
        }
        try
        {
            jitter.SetMassInertia(body.Mass);
        }
        catch (Exception)
        {
            // Shapes scaled to nearly nothing can leave no usable inertia.
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, body.Mass);
            jitter.SetMassInertia(in inertia, body.Mass, false);
        }
    }

    // ----- The step -----

    internal void Step(float fixedDeltaTime)
    {
        if (_disposed || !(fixedDeltaTime > 0f) || !float.IsFinite(fixedDeltaTime))
        {
            return;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            PrepareBody(_bodies[i], fixedDeltaTime);
        }
        SyncColliders();
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].MassDirty)
            {
                ApplyMass(_bodies[i]);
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

        for (int i = 0; i < _bodies.Count; i++)
        {
            FinishBody(_bodies[i]);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.SkipStep)
            {
                _sweeper.Sweep(body, body.SweepFrom, body.JitterBody!.Position.ToNumerics());
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            WriteBack(_bodies[i]);
        }
        var time = Scene.Engine.Time;
        _syncedFrame = time.FrameCount;
        _syncedFixedTime = time.FixedTime;
        _structureChanged = false;
    }

    private void PrepareBody(Rigidbody body, float dt)
    {
        SyncBodyPose(body);
        var jitter = body.JitterBody;
        if (jitter is null)
        {
            return;
        }
        if (!body.HasFiniteInput())
        {
            _log.LogWarning("The body of \"{Object}\" was given a non-finite velocity or move target; it sits out this physics step", body.ObjectName);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.HasMovePosition = false;
            body.HasMoveRotation = false;
            body.SkipStep = true;
        }
        var position = jitter.Position.ToNumerics();
        var rotation = jitter.Orientation.ToNumerics();
        body.PreviousPosition = position;
        body.PreviousRotation = rotation;
        bool gravity = body.UseGravity && !body.IsKinematic && !body.SkipStep;
        if (gravity != body.GravityApplied)
        {
            jitter.AffectedByGravity = gravity;
            body.GravityApplied = gravity;
        }
        if (body.SkipStep)
        {
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            return;
        }
        if (body.HasMovePosition)
        {
            jitter.Position = body.MovePositionTarget.ToJitter();
        }
        if (body.HasMoveRotation)
        {
            jitter.Orientation = Quaternion.Normalize(body.MoveRotationTarget).ToJitter();
        }
        if (body.IsKinematic)
        {
            // Only the game moves it; the sweep still reports what it passed on the way.
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            return;
        }
        jitter.Velocity = body.Velocity.ToJitter();
        jitter.AngularVelocity = body.AngularVelocity.ToJitter();
    }

    private void FinishBody(Rigidbody body)
    {
        var jitter = body.JitterBody!;
        if (!body.SkipStep)
        {
            var position = jitter.Position.ToNumerics();
            var rotation = jitter.Orientation.ToNumerics();
            var velocity = jitter.Velocity.ToNumerics();
            var spin = jitter.AngularVelocity.ToNumerics();
            if (!MathUtil.IsFinite(position) || !MathUtil.IsFinite(rotation) || !MathUtil.IsFinite(velocity) || !MathUtil.IsFinite(spin))
            {
                _log.LogWarning("The body of \"{Object}\" left the step with a non-finite pose; it was put back", body.ObjectName);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.SkipStep = true;
            }
            else if (!body.IsKinematic)
            {
                body.Velocity = velocity;
                body.AngularVelocity = spin;
            }
        }
        if (body.SkipStep)
        {
            jitter.Position = body.PreviousPosition.ToJitter();
            jitter.Orientation = body.PreviousRotation.ToJitter();
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
        }
        body.HasMovePosition = false;
        body.HasMoveRotation = false;
    }

    private static void WriteBack(Rigidbody body)
    {
        var jitter = body.JitterBody!;
        var position = jitter.Position.ToNumerics();
        var rotation = Quaternion.Normalize(jitter.Orientation.ToNumerics());
        if (!body.SkipStep && (position != body.SyncedPosition || rotation != body.SyncedRotation))
        {
            var transform = body.Transform;
            transform.SetPositionAndRotation(position, rotation);
            // Keep what the transform holds, so rounding is not taken for a move by the game.
            body.SyncedPosition = transform.Position;
            body.SyncedRotation = transform.Rotation;
        }
        body.SweepFrom = position;
        body.SkipStep = false;
    }

    // ----- Callbacks -----

    /// <summary>
    /// Delivers the entries of the last step to the enabled behaviours of both sides: the owning
    /// object first, then the collider's own object when that is another. Before every call both
    /// sides are checked again, so an object a callback destroys or deactivates hears no more and
    /// is heard of no more.
    /// </summary>
    internal void DispatchContacts()
    {
        if (_disposed)
        {
            return;
        }
        var entered = _contacts.Entered;
        for (int i = 0; i < entered.Count; i++)
        {
            var contact = entered[i];
            if (!IsLive(contact.A) || !IsLive(contact.B))
            {
                continue;
            }
            bool trigger = contact.A.IsTrigger || contact.B.IsTrigger;
            if (DeliverTo(contact.A, contact.B, contact.Point, -contact.Normal, trigger))
            {
                DeliverTo(contact.B, contact.A, contact.Point, contact.Normal, trigger);
            }
        }
        entered.Clear();
    }

    private bool DeliverTo(Collider self, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        var owner = self.Owner;
        if (!DeliverToObject(owner, self, other, point, normal, trigger))
        {
            return false;
        }
        return self.SceneObject == owner || DeliverToObject(self.SceneObject, self, other, point, normal, trigger);
    }

    private bool DeliverToObject(SceneObject target, Collider self, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        var behaviours = target.BehaviourList;
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            if (!IsLive(self) || !IsLive(other))
            {
                return false;
            }
            var behaviour = behaviours[i];
            if (!behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                if (trigger)
                {
                    behaviour.OnTriggerEnter(other);
                }
                else
                {
                    var relative = VelocityOf(other) - VelocityOf(self);
                    behaviour.OnCollisionEnter(new Collision(other, point, normal, relative));
                }
            }
            catch (Exception error)
            {
                Scene.Engine.ReportBehaviourFault(behaviour, trigger ? nameof(Behaviour.OnTriggerEnter) : nameof(Behaviour.OnCollisionEnter), error);
            }
        }
        return IsLive(self) && IsLive(other);
    }

    private static Vector3 VelocityOf(Collider collider) => collider.Body?.Velocity ?? Vector3.Zero;

    private bool IsLive(Collider collider) =>
        collider.World == this && collider.IsActiveAndEnabled && IsAlive(collider.SceneObject) && IsAlive(collider.Owner);

    private static bool IsAlive(SceneObject sceneObject) =>
        !sceneObject.IsDestroyed && !sceneObject.DestroyRequested && sceneObject.ActiveInHierarchy;

    // ----- Teardown -----

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        var survivors = new List<Behaviour>();
        foreach (var collider in _colliders)
        {
            collider.World = null;
            collider.WorldIndex = -1;
            collider.Dirty = false;
            collider.Body = null;
            switch (collider)
            {
                case PrimitiveCollider primitive:
                    // Its shape belongs to a body of this world; a new one is made if it comes back.
                    primitive.Shape = null;
                    primitive.OwnBody = null;
                    primitive.OwnBodyMoving = false;
                    break;
                case MeshCollider mesh:
                    mesh.Proxy = null;
                    mesh.ContactBody = null;
                    break;
            }
            survivors.Add(collider);
        }
        foreach (var body in _bodies)
        {
            body.World = null;
            body.WorldIndex = -1;
            body.JitterBody = null;
            body.Attached.Clear();
            survivors.Add(body);
        }
        _colliders.Clear();
        _bodies.Clear();
        _dirty.Clear();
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

    public override string ToString() => $"physics of {Scene.Name} ({_bodies.Count} bodies, {_colliders.Count} colliders)";
}
