/*
 * Holds the current binding of each action beside the defaults it was built from. BindKey and
 * BindButton give an input to one action, take it from the others and return the names of those
 * that lost it, so a caller can report them. Entries are replaced in their slots, not edited, so
 * the order of the defaults lasts through rebinding. Action names match exactly, while key and
 * button names ignore case.
 */
namespace Deepwatch.Platform.Services;

/// <summary>
/// Actions and the keys and gamepad buttons that drive them, by their host names. A key drives at
/// most one action once rebound: binding it to one action takes it from any other.
/// </summary>
public sealed class BindingTable
{
    private readonly (string Action, string Label, string[] Keys, string? Button)[] _defaults;
    private readonly List<InputBinding> _bindings = [];

    public BindingTable(IEnumerable<(string Action, string Label, string[] Keys, string? Button)> defaults)
    {
        _defaults = defaults.ToArray();
        RestoreDefaults();
    }

    /// <summary>
    /// A live view of the list: later rebinding shows through it, but a binding taken from it
    /// earlier keeps its old keys.
    /// </summary>
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>The game's actions with their usual keys and buttons.</summary>
    public static BindingTable Standard() => new(
    [
        ("StickUp", "Steer up", ["W", "Up"], null),
        ("StickDown", "Steer down", ["S", "Down"], null),
        ("StickLeft", "Steer left", ["A", "Left"], null),
        ("StickRight", "Steer right", ["D", "Right"], null),
        ("Fire1", "Fire 1", ["Space"], "RightTrigger2"),
        ("Fire2", "Fire 2", ["LeftControl"], "LeftTrigger2"),
        ("ThrottleUp", "Throttle up", ["R"], "RightTrigger1"),
        ("ThrottleDown", "Throttle down", ["F"], "LeftTrigger1"),
        ("RollLeft", "Roll left", ["Q"], null),
        ("RollRight", "Roll right", ["E"], null),
        ("Back", "Back", ["Escape"], "MiddleLeft"),
    ]);

    /// <summary>
    /// Gives null for an unknown action, where the binding methods throw.
    /// </summary>
    public InputBinding? Find(string action)
    {
        foreach (var binding in _bindings)
        {
            if (binding.Action == action)
            {
                return binding;
            }
        }
        return null;
    }

    /// <summary>
    /// The key replaces all the action's keys, not just one. On the standard table, binding "w" to
    /// Fire1 returns StickUp, leaves StickUp with "Up" only, and drops Space from Fire1.
    /// </summary>
    public IReadOnlyList<string> BindKey(string action, string key)
    {
        // Looked up first, so an unknown action throws before anything has changed.
        int index = IndexOf(action);
        // Collected before the loop, which removes the very keys this looks for.
        var moved = KeyConflicts(action, key);
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (i != index && Contains(_bindings[i].Keys, key))
            {
                // An action may end up with no keys: giving Space to RollLeft leaves Fire1 with an
                // empty array.
                _bindings[i] = _bindings[i] with { Keys = _bindings[i].Keys.Where(k => !Same(k, key)).ToArray() };
            }
        }
        _bindings[index] = _bindings[index] with { Keys = [key] };
        return moved;
    }

    /// <summary>
    /// An action holds at most one button, so a loser is left with null. Binding RightTrigger1 to
    /// Back returns ThrottleUp.
    /// </summary>
    public IReadOnlyList<string> BindButton(string action, string button)
    {
        int index = IndexOf(action);
        var moved = new List<string>();
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (i != index && _bindings[i].GamepadButton is { } held && Same(held, button))
            {
                moved.Add(_bindings[i].Action);
                _bindings[i] = _bindings[i] with { GamepadButton = null };
            }
        }
        _bindings[index] = _bindings[index] with { GamepadButton = button };
        return moved;
    }

    public IReadOnlyList<string> KeyConflicts(string action, string key)
    {
        // Called only for its exception on an unknown action; the index is not needed.
        IndexOf(action);
        var conflicts = new List<string>();
        foreach (var binding in _bindings)
        {
            if (binding.Action != action && Contains(binding.Keys, key))
            {
                conflicts.Add(binding.Action);
            }
        }
        return conflicts;
    }

    /// <summary>
    /// Can name several actions when defaults share a key, and is empty when none uses it.
    /// </summary>
    public IReadOnlyList<string> ActionsOfKey(string key) =>
        _bindings.Where(b => Contains(b.Keys, key)).Select(b => b.Action).ToArray();

    public void RestoreDefaults()
    {
        _bindings.Clear();
        foreach (var (action, label, keys, button) in _defaults)
        {
            // Copies the keys so that a binding does not share its array with the stored defaults.
            _bindings.Add(new InputBinding(action, label, keys.ToArray(), button));
        }
    }

    private int IndexOf(string action)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Action == action)
            {
                return i;
            }
        }
        throw new ArgumentException($"No action \"{action}\" can be bound.", nameof(action));
    }

    private static bool Contains(IReadOnlyList<string> keys, string key)
    {
        foreach (var k in keys)
        {
            if (Same(k, key))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
