using System.Numerics;
using Deepwatch.Platform.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// The colliders and bodies registered with one world and their Jitter counterparts: each body is
/// a Jitter body, each primitive collider a shape on its body's Jitter body (or on a static body of
/// its own when it is scenery), each mesh collider one proxy in the broad phase. Changes are
/// queued (a collider is marked dirty) and applied when the world next synchronises.
/// </summary>
internal sealed class PhysicsMembers(PhysicsWorld world, World jitter, QueryLimit limit, ILogger log)
{
    private readonly PhysicsWorld _world = world;
    private readonly World _jitter = jitter;
    private readonly QueryLimit _limit = limit;
    private readonly ILogger _log = log;
    // Missiles coming and going mark their colliders dirty every frame; sized so that rarely grows it.
    private readonly List<Collider> _dirty = new(64);
    private readonly List<Collider> _subtree = [];
    private readonly List<Behaviour> _strays = [];
    private readonly Stack<RigidBody> _spareBodies = new(MaxSpareBodies);
    private int _nextId;

    /// <summary>Jitter bodies kept for reuse at most; a pool of missiles needs one per missile waiting in it.</summary>
    internal const int MaxSpareBodies = 256;

    public List<Collider> Colliders { get; } = [];

    public List<Rigidbody> Bodies { get; } = [];

    /// <summary>Something was added, removed or changed since the last synchronisation.</summary>
    public bool StructureChanged { get; set; } = true;

    public void Register(Collider collider)
    {
        if (_world.IsDisposed || collider.World is not null)
        {
            return;
        }
        collider.Validate();
        collider.World = _world;
        collider.Id = ++_nextId;
        collider.WorldIndex = Colliders.Count;
        Colliders.Add(collider);
        collider.Dirty = false;
        MarkDirty(collider);
    }

    public void Unregister(Collider collider)
    {
        if (collider.World != _world)
        {
            return;
        }
        Detach(collider);
        RemoveAt(Colliders, collider.WorldIndex, static (c, i) => c.WorldIndex = i);
        collider.World = null;
        collider.WorldIndex = -1;
        collider.Dirty = false;
        StructureChanged = true;
    }

    public void MarkDirty(Collider collider)
    {
        if (collider.World != _world)
        {
            return;
        }
        if (!collider.Dirty)
        {
            collider.Dirty = true;
            _dirty.Add(collider);
        }
        StructureChanged = true;
    }

    public void Register(Rigidbody body)
    {
        if (_world.IsDisposed || body.World is not null)
        {
            return;
        }
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var jitter = TakeJitterBody(MotionType.Dynamic);
        jitter.Tag = body;
        jitter.Damping = (0f, 0f);
        jitter.AffectedByGravity = false;
        jitter.Position = position.ToJitter();
        jitter.Orientation = rotation.ToJitter();
        body.JitterBody = jitter;
        body.GravityApplied = false;
        body.World = _world;
        body.WorldIndex = Bodies.Count;
        Bodies.Add(body);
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
        StructureChanged = true;
    }

    public void Unregister(Rigidbody body)
    {
        if (body.World != _world)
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
        ReleaseJitterBody(jitter);
        body.JitterBody = null;
        RemoveAt(Bodies, body.WorldIndex, static (b, i) => b.WorldIndex = i);
        body.World = null;
        body.WorldIndex = -1;
        // Colliders below fall back to an outer body or become scenery.
        MarkSubtree(body);
        StructureChanged = true;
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

    // ----- Jitter bodies, kept for reuse -----

    /// <summary>
    /// A Jitter body of the given motion, at rest and without shapes: a spare one when there is one.
    /// Making a Jitter body allocates, and pooled missiles leave and rejoin the world all the time.
    /// </summary>
    private RigidBody TakeJitterBody(MotionType motion)
    {
        if (!_spareBodies.TryPop(out var jitter))
        {
            jitter = _jitter.CreateRigidBody();
        }
        jitter.MotionType = motion;
        return jitter;
    }

    /// <summary>
    /// Takes a body that lost its shapes out of play: static and at rest, it meets nothing (it has no
    /// shape to meet with) and stays in Jitter's world, ready for the next body or scenery collider.
    /// It stays awake, so that when it comes back its shapes take part from the very next step. One
    /// that still holds contacts (a seabed's, made triangle by triangle) is removed for real, and its
    /// contacts with it.
    /// </summary>
    private void ReleaseJitterBody(RigidBody jitter)
    {
        jitter.Tag = null;
        if (jitter.Shapes.Count != 0 || jitter.Contacts.Count != 0 || _spareBodies.Count >= MaxSpareBodies)
        {
            _jitter.Remove(jitter);
            return;
        }
        jitter.MotionType = MotionType.Static;
        jitter.AffectedByGravity = false;
        _spareBodies.Push(jitter);
    }

    internal int SpareBodyCount => _spareBodies.Count;

    // ----- Attaching colliders to Jitter -----

    private void ProcessDirty()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var collider = _dirty[i];
            if (collider.World != _world || !collider.Dirty)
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
                    var own = TakeJitterBody(MotionType.Static);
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
                var contactBody = TakeJitterBody(MotionType.Static);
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
                    ReleaseJitterBody(own);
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
                    ReleaseJitterBody(contactBody);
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
                if (behaviours[i] is Rigidbody body && body.World == _world)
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

    public void SyncColliders()
    {
        ProcessDirty();
        for (int i = 0; i < Colliders.Count; i++)
        {
            SyncPose(Colliders[i]);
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
        if (collider.SceneObject.Scene != _world.Scene)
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
    public void SyncBodyPose(Rigidbody body)
    {
        if (body.SceneObject.Scene != _world.Scene)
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
        // Each of Jitter's pose setters updates the broad phase at once; a homing missile that only
        // turned pays for one update instead of two.
        if (position != body.SyncedPosition)
        {
            jitter.Position = position.ToJitter();
        }
        if (rotation != body.SyncedRotation)
        {
            jitter.Orientation = rotation.ToJitter();
        }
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
                case Collider collider when collider.World == _world:
                    Unregister(collider);
                    world.Register(collider);
                    break;
                case Rigidbody body when body.World == _world:
                    Unregister(body);
                    world.Register(body);
                    break;
            }
        }
        _strays.Clear();
        ProcessDirty();
    }

    public static void ApplyMass(Rigidbody body)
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


    /// <summary>Lets go of every component without touching Jitter (the world is going away); returns them.</summary>
    public List<Behaviour> ReleaseAll()
    {
        var released = new List<Behaviour>(Colliders.Count + Bodies.Count);
        foreach (var collider in Colliders)
        {
            collider.World = null;
            collider.WorldIndex = -1;
            collider.Dirty = false;
            collider.Body = null;
            switch (collider)
            {
                case PrimitiveCollider primitive:
                    // Its shape belongs to a body of the old world; a new one is made if it comes back.
                    primitive.Shape = null;
                    primitive.OwnBody = null;
                    primitive.OwnBodyMoving = false;
                    break;
                case MeshCollider mesh:
                    mesh.Proxy = null;
                    mesh.ContactBody = null;
                    break;
            }
            released.Add(collider);
        }
        foreach (var body in Bodies)
        {
            body.World = null;
            body.WorldIndex = -1;
            body.JitterBody = null;
            body.Attached.Clear();
            released.Add(body);
        }
        Colliders.Clear();
        Bodies.Clear();
        _spareBodies.Clear();
        _dirty.Clear();
        _strays.Clear();
        return released;
    }
}
