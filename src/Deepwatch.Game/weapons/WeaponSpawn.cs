using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Pooling;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Where missiles and effects come from: the object pool while the scene has one, else a fresh
/// instance of the template. One place, so every launcher and dealer follows the same rule.
/// </summary>
public static class WeaponSpawn
{
    /// <summary>A missile (or any object) at a pose: pooled when the scene pools, else made anew.</summary>
    public static SceneObject Spawn(Engine engine, ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        var pool = engine.Pool;
        return pool.IsAvailable
            ? pool.Spawn(template, position, rotation)
            : engine.Instantiate(template, position, rotation);
    }

    /// <summary>
    /// An effect that lasts a fixed time: pooled with that lifetime when the scene pools, else a new
    /// instance destroyed after it.
    /// </summary>
    public static SceneObject SpawnTimed(Engine engine, ObjectTemplate template, Vector3 position, Quaternion rotation, float lifetime)
    {
        var pool = engine.Pool;
        if (pool.IsAvailable)
        {
            return pool.Spawn(template, position, rotation, lifetime);
        }
        var made = engine.Instantiate(template, position, rotation);
        engine.Destroy(made, lifetime);
        return made;
    }

    /// <summary>
    /// An effect whose template decides its own life: pooled (with the lifetime on its pool entry)
    /// when the scene pools and the template carries a pool entry, else a plain new instance.
    /// A template is only known to carry an entry once one instance of it has been built, so the
    /// first such effect is made anew; its entry still ends it after the same lifetime.
    /// </summary>
    public static SceneObject SpawnByTemplate(Engine engine, ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        var pool = engine.Pool;
        var known = engine.Globals.GetOrCreate(static () => new PooledTemplates());
        if (pool.IsAvailable && known.TryGet(template, out bool carriesEntry) && carriesEntry)
        {
            return pool.Spawn(template, position, rotation);
        }
        var made = engine.Instantiate(template, position, rotation);
        known.Remember(template, made.GetBehaviour<PoolEntry>() is not null);
        return made;
    }

    /// <summary>Per engine: which templates were seen to carry a pool entry of their own.</summary>
    private sealed class PooledTemplates
    {
        private readonly Dictionary<ObjectTemplate, bool> _carriesEntry = new(ReferenceEqualityComparer.Instance);

        public bool TryGet(ObjectTemplate template, out bool carriesEntry) => _carriesEntry.TryGetValue(template, out carriesEntry);

        public void Remember(ObjectTemplate template, bool carriesEntry) => _carriesEntry[template] = carriesEntry;
    }
}
