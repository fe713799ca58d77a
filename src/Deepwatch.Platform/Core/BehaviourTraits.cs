/*
 * Finds by reflection, once per type, which of the three frame methods a type overrides, so
 * Lifecycle.GoLive can pick the lists a behaviour joins.
 */
using System.Reflection;

namespace Deepwatch.Platform.Core;

/// <summary>Which per-frame steps a behaviour type overrides, so the engine calls only those.</summary>
internal sealed class BehaviourTraits
{
    private readonly Dictionary<Type, (bool Update, bool FixedUpdate, bool LateUpdate)> _cache = [];

    public (bool Update, bool FixedUpdate, bool LateUpdate) Of(Type type)
    {
        if (!_cache.TryGetValue(type, out var traits))
        {
            traits = (Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.FixedUpdate)), Overrides(type, nameof(Behaviour.LateUpdate)));
            _cache[type] = traits;
        }
        return traits;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must lead back to Behaviour, so a method that merely hides Update
        // with new does not count, while an override inherited from an intermediate class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
