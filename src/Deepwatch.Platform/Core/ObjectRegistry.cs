/*
 * Keeps three views of the scene objects in step: a flat list, one list per tag, and the root list
 * held by each Scene. SceneObject.Tag calls Retag and Transform.SetParent calls Reparent, both
 * before changing their own field, so the old value comes in as an argument. An object is in its
 * scene's root list only while it has no parent, and a tree shares the scene of its root.
 */
namespace Deepwatch.Platform.Core;

/// <summary>Every live object of the engine, indexed by tag, and the root lists of the scenes.</summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _all = [];

    public List<SceneObject> All => _all;

    public void Add(SceneObject sceneObject, Transform? parent)
    {
        _all.Add(sceneObject);
        TagList(sceneObject.Tag).Add(sceneObject);
        if (parent is null)
        {
            sceneObject.Scene.RootList.Add(sceneObject);
        }
    }

    public void Remove(SceneObject sceneObject)
    {
        _all.Remove(sceneObject);
        // Relies on the tag and parent still being those the object was filed under; the lookups
        // here use their current values.
        TagList(sceneObject.Tag).Remove(sceneObject);
        if (sceneObject.Transform.Parent is null)
        {
            sceneObject.Scene.RootList.Remove(sceneObject);
        }
    }

    public void Retag(SceneObject sceneObject, string oldTag, string newTag)
    {
        // The tag setter still stores the new tag on a destroyed object; returning here keeps that
        // object from being put back into a tag list.
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        TagList(oldTag).Remove(sceneObject);
        TagList(newTag).Add(sceneObject);
    }

    public void Reparent(SceneObject sceneObject, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null)
        {
            // Must come before SetScene, while Scene still names the scene whose root list holds
            // the object.
            sceneObject.Scene.RootList.Remove(sceneObject);
        }
        // A new parent brings its own scene; an object that becomes a root stays in the scene it
        // was in.
        var scene = newParent?.SceneObject.Scene ?? sceneObject.Scene;
        if (newParent is null)
        {
            scene.RootList.Add(sceneObject);
        }
        SetScene(sceneObject.Transform, scene);
    }

    /// <summary>Moves a root object and its tree into another scene.</summary>
    public void MoveRoot(SceneObject root, Scene scene)
    {
        // Expects an object without a parent, since the root lists are edited without checking.
        if (root.Scene == scene)
        {
            return;
        }
        root.Scene.RootList.Remove(root);
        scene.RootList.Add(root);
        SetScene(root.Transform, scene);
    }

    private static void SetScene(Transform transform, Scene scene)
    {
        transform.SceneObject.Scene = scene;
        foreach (var child in transform.ChildList)
        {
            SetScene(child, scene);
        }
    }

    /// <summary>
    /// Returns the first active match in the order objects received the tag; an unknown tag gives
    /// null and creates no list.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return null;
        }
        foreach (var candidate in list)
        {
            if (candidate.ActiveInHierarchy && !candidate.IsDestroyed)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the results without clearing them, so the caller empties a reused buffer.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return;
        }
        foreach (var candidate in list)
        {
            if (candidate.ActiveInHierarchy && !candidate.IsDestroyed)
            {
                results.Add(candidate);
            }
        }
    }

    private List<SceneObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = [];
            _byTag[tag] = list;
        }
        return list;
    }
}
