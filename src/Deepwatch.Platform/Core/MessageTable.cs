/*
 * Finds an instance method by type, name and parameter count through reflection and wraps it in an
 * Invoker. SceneObject.SendMessage asks for the one-parameter form first, then the parameterless
 * one, and picks the Invoke overload by ParameterCount.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Deepwatch.Platform.Core;

/// <summary>Method lookups by name for messages and named delayed calls, cached per type.</summary>
internal sealed class MessageTable
{
    private readonly ConcurrentDictionary<(Type Type, string Name, int Parameters), Invoker?> _cache = new();

    /// <summary>
    /// A miss is cached as null too, so a type without the method is scanned only on first asking,
    /// not on every message.
    /// </summary>
    public Invoker? Find(Type type, string name, int parameterCount) =>
        _cache.GetOrAdd((type, name, parameterCount), static key => Build(key.Type, key.Name, key.Parameters));

    private static Invoker? Build(Type type, string name, int parameterCount)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Going up one declared level at a time lets the most derived match win and also
            // reaches private methods of base classes, which a single GetMethods call on the
            // derived type would leave out.
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length == parameterCount && !method.ContainsGenericParameters)
                {
                    return new Invoker(MethodInvoker.Create(method), parameterCount);
                }
            }
        }
        return null;
    }

    internal sealed class Invoker(MethodInvoker invoker, int parameterCount)
    {
        public int ParameterCount { get; } = parameterCount;

        public void Invoke(object target) => invoker.Invoke(target);

        public void Invoke(object target, object? argument) => invoker.Invoke(target, argument);
    }
}
