namespace Deepwatch.Platform.Input;

/// <summary>
/// Input as the game reads it: <see cref="Virtual"/> holds the on-screen controls' axes ("Yaw",
/// "Pitch", "Camera X", "Camera Y") and buttons ("Fire1", "Fire2"); <see cref="Device"/> holds the
/// device's own axes ("Throttle", "Yaw", "Pitch", "Roll") and keys. The host and tests write them;
/// pressed-this-frame edges are taken once at the start of each frame.
/// </summary>
public sealed class InputSystem
{
    public InputChannel Virtual { get; } = new();

    public InputChannel Device { get; } = new();

    internal void BeginFrame()
    {
        Virtual.BeginFrame();
        Device.BeginFrame();
    }

    internal void EndFrame()
    {
        Virtual.EndFrame();
        Device.EndFrame();
    }
}

/// <summary>Named axes and buttons of one source of input.</summary>
public sealed class InputChannel
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);

    /// <summary>The axis value, clamped to [−1, 1]; 0 for an axis nobody has written.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out float value) ? value : 0f;

    public void SetAxis(string name, float value)
    {
        _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Held now.</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var state) && state.Held;

    /// <summary>Went down since the previous frame.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var state) && state.Pressed;

    /// <summary>Went up since the previous frame.</summary>
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var state) && state.Released;

    /// <summary>Sets whether the button is held; the change shows as pressed or released on the next frame.</summary>
    public void SetButton(string name, bool held)
    {
        _buttons.TryGetValue(name, out var state);
        state.Wanted = held;
        _buttons[name] = state;
    }

    public bool GetKey(Key key) => GetButton(KeyName(key));

    public bool GetKeyDown(Key key) => GetButtonDown(KeyName(key));

    public bool GetKeyUp(Key key) => GetButtonUp(KeyName(key));

    public void SetKey(Key key, bool held) => SetButton(KeyName(key), held);

    /// <summary>Lets a button go everywhere at once (focus lost: nothing stays held).</summary>
    public void ReleaseAll()
    {
        foreach (var name in _buttons.Keys.ToArray())
        {
            SetButton(name, false);
        }
        foreach (var name in _axes.Keys.ToArray())
        {
            _axes[name] = 0f;
        }
    }

    internal void BeginFrame()
    {
        if (_buttons.Count == 0)
        {
            return;
        }
        foreach (var name in _buttons.Keys)
        {
            ref var state = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_buttons, name);
            state.Pressed = state.Wanted && !state.Held;
            state.Released = !state.Wanted && state.Held;
            state.Held = state.Wanted;
        }
    }

    internal void EndFrame()
    {
    }

    private static string KeyName(Key key) => KeyNames.Of(key);

    private struct ButtonState
    {
        public bool Wanted;
        public bool Held;
        public bool Pressed;
        public bool Released;
    }
}

/// <summary>Keys the game and the host read.</summary>
public enum Key
{
    Escape,
    O,
    Space,
    LeftControl,
    W,
    A,
    S,
    D,
    Q,
    E,
    R,
    F,
    Up,
    Down,
    Left,
    Right,
    Enter,
    F1,
    F3,
    F11,
    F12,
}

internal static class KeyNames
{
    private static readonly string[] Names = Enum.GetNames<Key>().Select(static n => "key:" + n).ToArray();

    public static string Of(Key key) => Names[(int)key];
}
