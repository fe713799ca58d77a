using System.Runtime.InteropServices;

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

/// <summary>
/// Named axes and buttons of one source of input. Two writers share each name without fighting:
/// the host and tests write directly (<see cref="SetAxis"/>, <see cref="SetButton"/>), the on-screen
/// controls write their own contribution. An axis reads the larger deflection of the two; a button
/// is held while either holds it. A press and release between two frames still shows as one
/// frame held, so a quick tap is never lost.
/// </summary>
public sealed class InputChannel
{
    private readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _scales = new(StringComparer.Ordinal);

    /// <summary>The axis value (times its scale), clamped to [−1, 1]; 0 for an axis nobody has written.</summary>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var state))
        {
            return 0f;
        }
        float value = MathF.Abs(state.Direct) >= MathF.Abs(state.Control) ? state.Direct : state.Control;
        return _scales.TryGetValue(name, out float scale) ? Math.Clamp(value * scale, -1f, 1f) : value;
    }

    /// <summary>Multiplies an axis as it is read (the player's sensitivity; negative inverts it).</summary>
    public void SetAxisScale(string name, float scale)
    {
        if (!float.IsFinite(scale) || scale == 1f)
        {
            _scales.Remove(name);
            return;
        }
        _scales[name] = scale;
    }

    public void SetAxis(string name, float value)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_axes, name, out _);
        state.Direct = Sanitise(value);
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
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_buttons, name, out _);
        bool before = state.Wanted || state.Holds > 0;
        state.Wanted = held;
        if (!before && held)
        {
            state.WentDown = true;
        }
    }

    public bool GetKey(Key key) => GetButton(KeyName(key));

    public bool GetKeyDown(Key key) => GetButtonDown(KeyName(key));

    public bool GetKeyUp(Key key) => GetButtonUp(KeyName(key));

    public void SetKey(Key key, bool held) => SetButton(KeyName(key), held);

    /// <summary>Lets a button go everywhere at once (focus lost: nothing stays held).</summary>
    public void ReleaseAll()
    {
        foreach (var name in _buttons.Keys)
        {
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_buttons, name);
            state.Wanted = false;
            state.Holds = 0;
        }
        foreach (var name in _axes.Keys)
        {
            CollectionsMarshal.GetValueRefOrNullRef(_axes, name) = default;
        }
    }

    /// <summary>An on-screen control's deflection of an axis.</summary>
    internal void SetControlAxis(string name, float value)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_axes, name, out _);
        state.Control = Sanitise(value);
    }

    /// <summary>An on-screen control takes (or lets go of) one hold on a button; holds are counted.</summary>
    internal void HoldControlButton(string name, bool held)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_buttons, name, out _);
        bool before = state.Wanted || state.Holds > 0;
        state.Holds = Math.Max(0, state.Holds + (held ? 1 : -1));
        if (!before && state.Holds > 0)
        {
            state.WentDown = true;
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
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_buttons, name);
            bool wanted = state.Wanted || state.Holds > 0;
            // Down and up again since the last edge: held for this one frame.
            bool held = wanted || (state.WentDown && !state.Held);
            state.Pressed = held && !state.Held;
            state.Released = !held && state.Held;
            state.Held = held;
            state.WentDown = false;
        }
    }

    internal void EndFrame()
    {
    }

    private static float Sanitise(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    private static string KeyName(Key key) => KeyNames.Of(key);

    private struct AxisState
    {
        public float Direct;
        public float Control;
    }

    private struct ButtonState
    {
        public bool Wanted;
        public int Holds;
        public bool WentDown;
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
