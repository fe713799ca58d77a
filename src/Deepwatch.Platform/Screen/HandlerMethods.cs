using System.Reflection;

namespace Deepwatch.Platform.Screen;

/// <summary>Methods that screen events are bound to by name, looked up once per type and name.</summary>
internal sealed class HandlerMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Dictionary<(Type Type, string Name, Type? Parameter), MethodInfo?> _cache = [];

    /// <summary>A method taking no arguments (parameter null) or one argument of a type assignable from <paramref name="parameter"/>.</summary>
    public MethodInfo? Find(Type type, string name, Type? parameter)
    {
        var key = (type, name, parameter);
        if (!_cache.TryGetValue(key, out var method))
        {
            method = Search(type, name, parameter);
            _cache[key] = method;
        }
        return method;
    }

    private static MethodInfo? Search(Type type, string name, Type? parameter)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.ContainsGenericParameters)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (parameter is null ? parameters.Length == 0 : parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(parameter))
                {
                    return method;
                }
            }
        }
        return null;
    }
}
