/*
 * Keeps one array of keys per action in a table indexed by the action's enum number, which works
 * because HostAction counts up from 0 without gaps. Instances start from the built-in defaults:
 * FromTable overwrites the rows that the settings name, With replaces one row in a copy, and
 * ToTable turns the rows back into names. InputMapper asks KeysOf for an action's keys and treats
 * the action as held when one of them is down. Equality and hashing go by content.
 */
using Raylib_cs;

namespace Deepwatch.Desktop.Input;

/// <summary>
/// Which keys drive each <see cref="HostAction"/>. Immutable; the settings file can rebind any
/// action, and an action it does not mention keeps its default keys.
/// </summary>
internal sealed class KeyBindings : IEquatable<KeyBindings>
{
    /// <summary>
    /// Rows are shared between instances made by With and are handed out by KeysOf, so a row must
    /// be replaced as a whole, never written into.
    /// </summary>
    private readonly KeyboardKey[][] _keys;

    private KeyBindings(KeyboardKey[][] keys)
    {
        _keys = keys;
    }

    public static KeyBindings Default { get; } = new(BuildDefaults());

    public static int ActionCount { get; } = Enum.GetValues<HostAction>().Length;

    public IReadOnlyList<KeyboardKey> KeysOf(HostAction action) => _keys[(int)action];

    /// <summary>Every key bound to anything, once each (the host polls only these).</summary>
    public KeyboardKey[] AllKeys() => _keys.SelectMany(k => k).Distinct().ToArray();

    public KeyBindings With(HostAction action, params KeyboardKey[] keys)
    {
        // The clone is shallow: a new outer array over the same rows, of which one is then
        // replaced. Other actions keep the key if they have it too, since a key may drive several
        // actions.
        var copy = (KeyboardKey[][])_keys.Clone();
        copy[(int)action] = keys.Distinct().ToArray();
        return new KeyBindings(copy);
    }

    /// <summary>
    /// Reads an action-to-key-names table; unknown actions and key names are reported and
    /// skipped, actions not in the table keep their defaults.
    /// </summary>
    public static KeyBindings FromTable(IReadOnlyDictionary<string, IReadOnlyList<string>> table, Action<string> warn)
    {
        var keys = BuildDefaults();
        foreach (var (actionName, keyNames) in table)
        {
            // TryParse also accepts numbers, so "99" would parse; IsDefined turns it away, while
            // "3" passes as StickRight.
            if (!Enum.TryParse<HostAction>(actionName, ignoreCase: true, out var action) || !Enum.IsDefined(action))
            {
                warn($"unknown key action \"{actionName}\" ignored (actions: {string.Join(", ", Enum.GetNames<HostAction>())})");
                continue;
            }
            var bound = new List<KeyboardKey>();
            foreach (var name in keyNames)
            {
                if (TryParseKey(name, out var key))
                {
                    if (!bound.Contains(key))
                    {
                        bound.Add(key);
                    }
                }
                else
                {
                    warn($"unknown key \"{name}\" for {action} ignored");
                }
            }
            // The row is replaced even when nothing was recognised, so an empty list unbinds the
            // action. The names "W", "w" and "Foo" leave just W, with one warning.
            keys[(int)action] = bound.ToArray();
        }
        return new KeyBindings(keys);
    }

    /// <summary>
    /// Yields actions in enum order under names FromTable can read; an unbound action gives an
    /// empty array, which keeps it unbound when read back.
    /// </summary>
    public IEnumerable<(string Action, string[] Keys)> ToTable()
    {
        foreach (var action in Enum.GetValues<HostAction>())
        {
            yield return (action.ToString(), _keys[(int)action].Select(static k => k.ToString()).ToArray());
        }
    }

    /// <summary>A key by its name as raylib spells it ("W", "LeftControl", "Up", "Space").</summary>
    public static bool TryParseKey(string? name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        // Digits are refused first because Enum.TryParse would take them as a raw key code,
        // turning "87" into W.
        if (string.IsNullOrWhiteSpace(name) || int.TryParse(name, out _))
        {
            return false;
        }
        return Enum.TryParse(name.Trim(), ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyboardKey.Null;
    }

    /// <summary>A short readable list of the keys of an action, for the help overlay.</summary>
    public string Describe(HostAction action) =>
        _keys[(int)action].Length == 0 ? "(unbound)" : string.Join(" / ", _keys[(int)action]);

    public bool Equals(KeyBindings? other)
    {
        if (other is null)
        {
            return false;
        }
        for (int i = 0; i < _keys.Length; i++)
        {
            // Order counts: W then Up differs from Up then W, which also changes what Describe
            // shows.
            if (!_keys[i].SequenceEqual(other._keys[i]))
            {
                return false;
            }
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as KeyBindings);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var keys in _keys)
        {
            foreach (var key in keys)
            {
                hash.Add(key);
            }
            // Marks the end of a row, so a key moved to the next action feeds the hash
            // differently: A, -1, -1 against -1, A, -1.
            hash.Add(-1);
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// Builds a new table on each call, which lets FromTable overwrite rows without touching
    /// Default. An action added to the enum needs a Bind here, or its row stays null and AllKeys
    /// and KeysOf's callers fail on it.
    /// </summary>
    private static KeyboardKey[][] BuildDefaults()
    {
        // Counts the enum itself instead of using ActionCount, which is still 0 while Default's
        // initializer runs ahead of it.
        var keys = new KeyboardKey[Enum.GetValues<HostAction>().Length][];
        void Bind(HostAction action, params KeyboardKey[] bound) => keys[(int)action] = bound;
        Bind(HostAction.StickUp, KeyboardKey.W, KeyboardKey.Up);
        Bind(HostAction.StickDown, KeyboardKey.S, KeyboardKey.Down);
        Bind(HostAction.StickLeft, KeyboardKey.A, KeyboardKey.Left);
        Bind(HostAction.StickRight, KeyboardKey.D, KeyboardKey.Right);
        Bind(HostAction.Fire1, KeyboardKey.Space);
        Bind(HostAction.Fire2, KeyboardKey.LeftControl);
        Bind(HostAction.ThrottleUp, KeyboardKey.R);
        Bind(HostAction.ThrottleDown, KeyboardKey.F);
        Bind(HostAction.Back, KeyboardKey.Escape);
        Bind(HostAction.O, KeyboardKey.O);
        // W, S, A, D and the up and down arrows appear twice because InputMapper writes the
        // on-screen stick and the device axes separately, and one key press drives both.
        Bind(HostAction.ThrottleForward, KeyboardKey.W);
        Bind(HostAction.ThrottleReverse, KeyboardKey.S);
        Bind(HostAction.TurnLeft, KeyboardKey.A);
        Bind(HostAction.TurnRight, KeyboardKey.D);
        Bind(HostAction.Climb, KeyboardKey.Up);
        Bind(HostAction.Dive, KeyboardKey.Down);
        Bind(HostAction.RollLeft, KeyboardKey.Q);
        Bind(HostAction.RollRight, KeyboardKey.E);
        Bind(HostAction.Confirm, KeyboardKey.Enter, KeyboardKey.KpEnter);
        return keys;
    }
}
