using Deepwatch.Platform.Physics;

namespace Deepwatch.Platform.Core;

/// <summary>A loaded scene: its root objects and its physics world.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private PhysicsWorld? _physics;

    internal Scene(Engine engine, string name, int buildIndex, bool isPersistent)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = isPersistent;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Position in the build's scene list; −1 for the persistent scene and ad-hoc scenes.</summary>
    public int BuildIndex { get; }

    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>The scene's physics world, made on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal PhysicsWorld? PhysicsIfAny => _physics;

    internal int RootIndex(SceneObject root) => _roots.IndexOf(root);

    internal void DisposePhysics()
    {
        _physics?.Dispose();
        _physics = null;
    }

    public override string ToString() => Name;
}
