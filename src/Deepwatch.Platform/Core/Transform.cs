/*
 * Stores a local pose and derives the world pose from the parent chain when it is read. Local
 * setters check their value, store it and call MarkDirty, which flags the subtree; world getters
 * call Refresh, which brings the ancestors up to date first and then caches the result. World
 * setters convert to the parent's space and go through the local setters, so checking and marking
 * stay in one place. SetParent changes the links on both sides and tells the object registry and
 * the lifecycle about it.
 */
using System.Numerics;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Core;

/// <summary>
/// Chooses whose axes Translate and Rotate work along: the world's or the object's own.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Pose of a scene object: local position, rotation and scale under an optional parent, with the
/// world pose derived on demand and cached until something above it moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // World pose cache; invariant: a clean transform has clean ancestors, so marking can stop at a dirty one.
    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// A live view of the list: re-parenting a child while enumerating it breaks the enumeration,
    /// so loop over a copy for that.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child of that name, or none; a path of names separated by '/' walks down.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            Guard(value, nameof(LocalPosition));
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            Guard(value, nameof(LocalRotation));
            // Normalized on each store, so rounding from repeated turns does not build up in the
            // length.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            Guard(value, nameof(LocalScale));
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
        set
        {
            Guard(value, nameof(Position));
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            var parent = _parent;
            // Undoes Refresh in reverse order: subtract the parent's position, turn back, then
            // divide by scale. With an unrotated parent at x = 10 and scale 2, world x = 14 gives
            // local (14 - 10) / 2 = 2, and Refresh returns 10 + 2 * 2 = 14.
            var local = Vector3.Transform(value - parent.Position, Quaternion.Inverse(parent.Rotation));
            LocalPosition = SafeDivide(local, parent.LossyScale);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set
        {
            Guard(value, nameof(Rotation));
            // World rotation is parent * local, so the local one is the parent's inverse * world;
            // the order of the factors matters.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew a rotated non-uniform parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix, in System.Numerics row-vector form (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // Scale, then rotation, then translation, the same order as TransformPoint.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    /// <summary>Links a fresh object under a parent with its local pose kept.</summary>
    internal void AttachUnder(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; by default the world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        // The walk starts at the new parent itself, so parenting an object to itself is refused as
        // well. Both checks run before anything changes, so a throw leaves the hierarchy as it
        // was.
        for (var t = parent; t is not null; t = t._parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{parent!.Name}\".");
            }
        }
        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot parent \"{Name}\" under destroyed \"{parent.Name}\".");
        }
        // Read before the links change, because afterwards these getters would answer relative to
        // the new parent. Reading also leaves this transform clean, so the MarkDirty below does
        // reach the descendants.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        // Needs the old parent to know whether the object leaves a root list, so it runs before
        // _parent is overwritten.
        SceneObject.Engine.Objects.Reparent(SceneObject, _parent, parent);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            // World scale 6 under a parent of scale 2 becomes local scale 3. An axis on which the
            // parent's scale is 0 becomes 0, and the former world scale on it is lost.
            LocalScale = parent is null ? scale : SafeDivide(scale, parent.LossyScale);
        }
        // Comes last so that the lifecycle sees the final links, scene and pose.
        SceneObject.Engine.Lifecycle.OnParentChanged(SceneObject);
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self turns the offset by the object's rotation but does not scale it, so distances are
        // in world units either way.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns by Euler angles: about the object's own axes (Self) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = MathUtil.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor applies first, so the turn happens about the object's own
            // axes; on the left, as in the World branch, it happens about the world's.
            LocalRotation = _localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // An axis shorter than about 1e-6 has no usable direction, and normalizing a zero one
        // would give NaN; the rotation is left unchanged.
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        // A point practically at the object's own position gives no direction to face, so the
        // rotation is kept.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = MathUtil.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformPoint(Vector3 point) => Position + Vector3.Transform(point * LossyScale, Rotation);

    /// <summary>
    /// Inverse of TransformPoint, except on an axis with zero world scale, where the result is 0
    /// because the original coordinate cannot be recovered.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 point) =>
        SafeDivide(Vector3.Transform(point - Position, Quaternion.Inverse(Rotation)), LossyScale);

    /// <summary>
    /// Counts the transform as a child of itself, and returns true for ancestors at any depth.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Roots have no parent list to search, so their index comes from the scene's root list.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene.RootIndex(SceneObject);

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var parent = _parent;
            // Refreshing the parent first upholds the cache invariant: by the time this transform
            // is marked clean, its ancestors are clean too.
            parent.Refresh();
            _rotation = Quaternion.Normalize(parent._rotation * _localRotation);
            _position = parent._position + Vector3.Transform(_localPosition * parent._lossyScale, parent._rotation);
            // Scales multiply per axis without regard to rotation, which is why skew does not
            // appear.
            _lossyScale = parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    private void MarkDirty()
    {
        if (_dirty)
        {
            // Already dirty: every descendant is dirty too (see the invariant above).
            return;
        }
        // Set before visiting the children; a child that is already dirty ends its own branch at
        // once, so repeated moves between two reads cost little.
        _dirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Guard(Vector3 value, string what)
    {
        // Stops NaN and infinity at the setter, before Refresh could carry them into the world
        // pose of every descendant.
        if (!MathUtil.IsFinite(value))
        {
            throw new ArgumentException($"{what} of \"{Name}\" must be finite, got {value}.");
        }
    }

    private void Guard(Quaternion value, string what)
    {
        // A quaternion of almost zero length cannot be normalized into a rotation.
        if (!MathUtil.IsFinite(value) || value.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"{what} of \"{Name}\" must be a finite non-zero rotation, got {value}.");
        }
    }

    /// <summary>
    /// Divides per axis and gives 0 for a zero divisor: (8, 5, 6) by (2, 0, 3) is (4, 0, 2). A
    /// plain division would give infinity or NaN, which the setters' Guard rejects.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new(
        by.X == 0 ? 0 : value.X / by.X,
        by.Y == 0 ? 0 : value.Y / by.Y,
        by.Z == 0 ? 0 : value.Z / by.Z);

    public override string ToString() => Name;
}
