using System.Reflection;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// The listeners of a control's event (a button's click). Content binds it to a behaviour's method
/// by name; the name is checked when the control wakes with its scene, and a method that does not
/// exist is refused with an error naming the control's object. A listener that throws is reported
/// (its behaviour switched off) and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> _listeners;

    internal UiEvent(Behaviour owner, string ownerKind)
    {
        _listeners = new ListenerList<Action>(owner, ownerKind);
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener, listener.Target as Behaviour);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls <paramref name="target"/>'s method of that name, which takes no arguments.</summary>
    public void Bind(Behaviour target, string methodName) => _listeners.Bind(target, methodName, hasArgument: false, argument: null, Make);

    /// <summary>Calls <paramref name="target"/>'s method of that name with a fixed argument (a level number, a submarine id).</summary>
    public void Bind(Behaviour target, string methodName, object argument) => _listeners.Bind(target, methodName, hasArgument: true, argument, Make);

    public void Invoke()
    {
        var snapshot = _listeners.Snapshot();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var (listener, target) = snapshot[i];
            if (target is not null && target.IsDestroyed)
            {
                continue;
            }
            try
            {
                listener();
            }
            catch (Exception error)
            {
                _listeners.Report(target, error);
            }
        }
    }

    internal void Resolve() => _listeners.Resolve();

    private static Action? Make(Behaviour target, MethodInfo method, bool hasArgument, object? argument)
    {
        if (!hasArgument && method.ReturnType == typeof(void))
        {
            return method.CreateDelegate<Action>(target);
        }
        var invoker = MethodInvoker.Create(method);
        return hasArgument ? () => invoker.Invoke(target, argument) : () => invoker.Invoke(target);
    }
}

/// <summary>
/// An event that carries a value (a slider's new value). A method bound by name may take the value
/// or nothing at all.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners;

    internal UiEvent(Behaviour owner, string ownerKind)
    {
        _listeners = new ListenerList<Action<T>>(owner, ownerKind);
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener, listener.Target as Behaviour);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls <paramref name="target"/>'s method of that name, taking the value or no arguments.</summary>
    public void Bind(Behaviour target, string methodName) => _listeners.Bind(target, methodName, hasArgument: false, argument: null, Make, typeof(T));

    public void Invoke(T value)
    {
        var snapshot = _listeners.Snapshot();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var (listener, target) = snapshot[i];
            if (target is not null && target.IsDestroyed)
            {
                continue;
            }
            try
            {
                listener(value);
            }
            catch (Exception error)
            {
                _listeners.Report(target, error);
            }
        }
    }

    internal void Resolve() => _listeners.Resolve();

    private static Action<T>? Make(Behaviour target, MethodInfo method, bool hasArgument, object? argument)
    {
        bool takesValue = method.GetParameters().Length == 1;
        if (method.ReturnType == typeof(void))
        {
            if (takesValue && method.GetParameters()[0].ParameterType == typeof(T))
            {
                return method.CreateDelegate<Action<T>>(target);
            }
            if (!takesValue)
            {
                var plain = method.CreateDelegate<Action>(target);
                return _ => plain();
            }
        }
        var invoker = MethodInvoker.Create(method);
        return takesValue ? value => invoker.Invoke(target, value) : _ => invoker.Invoke(target);
    }
}

/// <summary>The listener list and the by-name bindings shared by both kinds of event.</summary>
internal sealed class ListenerList<TDelegate>(Behaviour owner, string ownerKind) where TDelegate : Delegate
{
    private readonly List<(TDelegate Listener, Behaviour? Target)> _items = [];
    private List<Pending>? _pending;
    private (TDelegate, Behaviour?)[] _snapshot = [];
    private bool _changed;

    public delegate TDelegate? Factory(Behaviour target, MethodInfo method, bool hasArgument, object? argument);

    public int Count => _items.Count;

    public void Add(TDelegate listener, Behaviour? target)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add((listener, target));
        _changed = true;
    }

    public void Remove(TDelegate listener)
    {
        int index = _items.FindIndex(item => item.Listener == listener);
        if (index >= 0)
        {
            _items.RemoveAt(index);
            _changed = true;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _changed = true;
    }

    /// <summary>The listeners as they were when the call began, so a listener may add or remove others.</summary>
    public (TDelegate Listener, Behaviour? Target)[] Snapshot()
    {
        if (_changed)
        {
            _snapshot = _items.ToArray();
            _changed = false;
        }
        return _snapshot;
    }

    public void Bind(Behaviour target, string methodName, bool hasArgument, object? argument, Factory factory, Type? valueType = null)
    {
        var pending = new Pending(target, methodName, hasArgument, argument, factory, valueType);
        if (owner.IsAttached && owner.IsAwoken)
        {
            Apply(pending);
            return;
        }
        (_pending ??= []).Add(pending);
    }

    /// <summary>Checks and applies the bindings made while the scene was being built.</summary>
    public void Resolve()
    {
        if (_pending is null)
        {
            return;
        }
        foreach (var pending in _pending)
        {
            Apply(pending);
        }
        _pending = null;
    }

    public void Report(Behaviour? target, Exception error)
    {
        var engine = owner.Engine;
        if (target is not null && target.IsAttached)
        {
            engine.ReportBehaviourFault(target, $"{ownerKind} listener on \"{owner.ObjectName}\"", error);
        }
        else
        {
            engine.ReportFault($"{ownerKind} listener on \"{owner.ObjectName}\"", error);
        }
    }

    private void Apply(Pending pending)
    {
        var screen = owner.Engine.Screen;
        string methodName = pending.MethodName ?? "";
        if (pending.Target is null || string.IsNullOrEmpty(methodName))
        {
            screen.Log.LogError("{Kind} on \"{Object}\" is bound to no behaviour or no method name; the binding is refused", ownerKind, owner.ObjectName);
            return;
        }
        var type = pending.Target.GetType();
        MethodInfo? method;
        if (pending.HasArgument)
        {
            method = pending.Argument is null ? null : screen.Methods.Find(type, methodName, pending.Argument.GetType());
        }
        else
        {
            method = (pending.ValueType is null ? null : screen.Methods.Find(type, methodName, pending.ValueType))
                ?? screen.Methods.Find(type, methodName, null);
        }
        if (method is null)
        {
            string wanted = pending.HasArgument ? $"one {pending.Argument?.GetType().Name ?? "null"} argument" : pending.ValueType is null ? "no arguments" : $"no arguments or one {pending.ValueType.Name}";
            screen.Log.LogError(
                "{Kind} on \"{Object}\" is bound to {Type}.{Method}, which does not exist (taking {Wanted}); the binding is refused",
                ownerKind, owner.ObjectName, type.Name, methodName, wanted);
            return;
        }
        var listener = pending.Factory(pending.Target, method, pending.HasArgument, pending.Argument);
        if (listener is not null)
        {
            Add(listener, pending.Target);
        }
    }

    private sealed record Pending(Behaviour? Target, string? MethodName, bool HasArgument, object? Argument, Factory Factory, Type? ValueType);
}
