namespace Deepwatch.Platform.Core;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active state, a transform and behaviours.
/// Made through the engine (<see cref="Engine.CreateObject"/>, templates, scene builders).
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Behaviour> _behaviours = [];
    private string _tag = Untagged;
    private int _layer;

    internal SceneObject(Engine engine, Scene scene, string name)
    {
        Engine = engine;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_tag == value)
            {
                return;
            }
            Engine.Objects.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>Layer number 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of \"{Name}\" must be 0 to 31.");
            }
            _layer = value;
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>True while the object sits in the engine's persistent scene and survives loads.</summary>
    public bool IsPersistent => Scene.IsPersistent;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal List<Behaviour> BehaviourList => _behaviours;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }
        ActiveSelf = active;
        Engine.Lifecycle.OnActiveSelfChanged(this);
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>Adds a behaviour and lets the caller set its fields before it wakes (during a build, before the build ends).</summary>
    public T AddBehaviour<T>(Action<T> configure) where T : Behaviour, new()
    {
        var behaviour = new T();
        configure(behaviour);
        return AddBehaviour(behaviour);
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object \"{Name}\".");
        }
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Engine.Lifecycle.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var behaviour in _behaviours)
        {
            if (behaviour is T match && !behaviour.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour is not null;
    }

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        foreach (var behaviour in _behaviours)
        {
            if (behaviour is T match && !behaviour.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object's behaviour of the kind, else the first found depth-first below it.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetBehaviour<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetBehaviours(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetBehavioursInChildren(results, includeInactive);
        }
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetBehavioursInChildren(results, includeInactive);
        return results;
    }

    /// <summary>This object's behaviour of the kind, else the nearest ancestor's.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetBehaviour<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every behaviour of this object (not its children) that has one,
    /// passing the argument when the method takes one. An inactive object receives nothing.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (IsDestroyed || !ActiveInHierarchy)
        {
            return;
        }
        // Behaviours added by a receiver wait for the next message.
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (behaviour.IsDestroyed)
            {
                continue;
            }
            var invoker = Engine.Messages.Find(behaviour.GetType(), methodName, 1) ?? Engine.Messages.Find(behaviour.GetType(), methodName, 0);
            if (invoker is null)
            {
                continue;
            }
            try
            {
                if (invoker.ParameterCount == 1)
                {
                    invoker.Invoke(behaviour, argument);
                }
                else
                {
                    invoker.Invoke(behaviour);
                }
            }
            catch (Exception error)
            {
                Engine.ReportBehaviourFault(behaviour, $"message \"{methodName}\"", error);
            }
        }
    }

    internal void SetActiveSelfSilently(bool active) => ActiveSelf = active;

    public override string ToString() => Name;
}

public static class SceneObjectExtensions
{
    /// <summary>False for none and for a destroyed object: the test to make before using a stored reference.</summary>
    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    public static bool IsAlive(this Behaviour? behaviour) => behaviour is not null && !behaviour.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
