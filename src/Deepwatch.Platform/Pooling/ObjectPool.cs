using System.Numerics;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Pooling;

/// <summary>
/// Reuses objects made from templates: spawn at a pose, hand back, spawn again. A handed-back object
/// is deactivated and waits for the next spawn of its template, which reactivates it (OnEnable runs
/// again, Awake and Start do not). Pooled objects belong to the scene they were spawned in and die
/// with it. Whether the game should pool at all is <see cref="IsAvailable"/>: true while the scene
/// holds an enabled <see cref="PoolHost"/>.
/// </summary>
public sealed class ObjectPool
{
    private readonly Engine _engine;
    private readonly Dictionary<ObjectTemplate, List<PoolEntry>> _free = [];
    private const int FreeListCapacity = 32;
    private int _hosts;

    internal ObjectPool(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    /// <summary>The scene has a pool: spawn from it and hand objects back, instead of making and destroying them.</summary>
    public bool IsAvailable => _hosts > 0;

    /// <summary>Objects the pool had to make because none of their template was free (prewarming included).</summary>
    public int MadeCount { get; private set; }

    /// <summary>Objects of the template waiting to be reused.</summary>
    public int CountFree(ObjectTemplate template) => _free.TryGetValue(template, out var list) ? list.Count : 0;

    /// <summary>
    /// An object of the template at a world pose: a handed-back one when there is one, else a new one.
    /// With a lifetime (seconds of game time, above 0) it is handed back by itself when that runs out;
    /// without one, the lifetime on the template's <see cref="PoolEntry"/> holds (0: until handed back).
    /// </summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, float? lifetime = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            _engine.Log.LogWarning("Spawning \"{Template}\" under destroyed \"{Parent}\"; it goes to the scene root instead", template.Name, parent.Name);
            parent = null;
        }
        var entry = TakeFree(template);
        if (entry is null)
        {
            return SpawnNew(template, position, rotation, lifetime, parent);
        }
        var sceneObject = entry.SceneObject;
        entry.MarkSpawned(lifetime);
        if (sceneObject.Transform.Parent != parent)
        {
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        }
        sceneObject.Transform.SetPositionAndRotation(position, rotation);
        sceneObject.SetActive(true);
        return sceneObject;
    }

    /// <summary>
    /// Makes objects of the template until <paramref name="count"/> of them wait for reuse, so the
    /// first spawns of a fight make nothing. Each is made and handed back at once, as if spawned and
    /// despawned: its Awake, OnEnable and OnDisable run now. Called while a scene is being built,
    /// the objects wake only when first spawned; call it from a Start to have them wake now.
    /// </summary>
    public void Prewarm(ObjectTemplate template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var free = Free(template);
        if (free.Capacity < count)
        {
            free.Capacity = count;
        }
        for (int missing = count - free.Count; missing > 0; missing--)
        {
            var made = SpawnNew(template, Vector3.Zero, Quaternion.Identity, lifetime: null, parent: null);
            Despawn(made);
            if (made.IsDestroyed || made.DestroyRequested)
            {
                // Its own behaviours ended it on the way back: making more would go the same way.
                return;
            }
        }
    }

    /// <summary>
    /// Hands an object back: it is deactivated and kept for the next spawn of its template. An object
    /// the pool did not make has nowhere to go back to and is destroyed.
    /// </summary>
    public void Despawn(SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.IsDestroyed || sceneObject.DestroyRequested)
        {
            return;
        }
        var entry = FindEntry(sceneObject);
        if (entry is null || entry.Pool is null)
        {
            _engine.Log.LogDebug("\"{Object}\" did not come from the pool; destroying it instead of handing it back", sceneObject.Name);
            _engine.Destroy(sceneObject);
            return;
        }
        if (!entry.IsSpawned)
        {
            // Handed back twice: it must not wait in the free list twice.
            return;
        }
        entry.MarkReturned();
        sceneObject.SetActive(false);
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        Free(entry.Template!).Add(entry);
    }

    /// <summary>Forgets an object that was destroyed outright (or died with its scene).</summary>
    internal void Forget(SceneObject sceneObject)
    {
        // The behaviours are already marked destroyed here, so look through the raw list.
        var behaviours = sceneObject.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is PoolEntry { Pool: not null } entry)
            {
                if (!entry.IsSpawned && _free.TryGetValue(entry.Template!, out var list))
                {
                    list.Remove(entry);
                }
                entry.Detach();
            }
        }
    }

    internal void HostEnabled() => _hosts++;

    internal void HostDisabled() => _hosts = Math.Max(0, _hosts - 1);

    private SceneObject SpawnNew(ObjectTemplate template, Vector3 position, Quaternion rotation, float? lifetime, Transform? parent)
    {
        MadeCount++;
        SceneObject root;
        using (_engine.Lifecycle.BeginConstruction())
        {
            root = _engine.Instantiate(template, position, rotation, parent);
            var entry = root.GetBehaviour<PoolEntry>() ?? root.AddBehaviour<PoolEntry>();
            entry.Adopt(this, template);
            entry.MarkSpawned(lifetime);
        }
        return root;
    }

    private PoolEntry? TakeFree(ObjectTemplate template)
    {
        if (!_free.TryGetValue(template, out var list))
        {
            return null;
        }
        while (list.Count > 0)
        {
            var entry = list[^1];
            list.RemoveAt(list.Count - 1);
            var sceneObject = entry.SceneObject;
            // An object condemned while it waited is not handed out again.
            if (!sceneObject.IsDestroyed && !sceneObject.DestroyRequested && !entry.IsDestroyed)
            {
                return entry;
            }
        }
        return null;
    }

    private List<PoolEntry> Free(ObjectTemplate template)
    {
        if (!_free.TryGetValue(template, out var list))
        {
            // Room for a busy fight's worth of waiting objects, so handing back rarely grows the list.
            list = new List<PoolEntry>(FreeListCapacity);
            _free[template] = list;
        }
        return list;
    }

    private static PoolEntry? FindEntry(SceneObject sceneObject)
    {
        var behaviours = sceneObject.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is PoolEntry entry && !entry.IsDestroyed)
            {
                return entry;
            }
        }
        return null;
    }
}
