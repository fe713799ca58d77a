/*
 * Keeps one clamped snapshot of the options, composed at start from the host settings and the
 * extras file. Set replaces the snapshot, writes both stores and then notifies the host and the
 * listeners. Rebinding changes the key table in the host settings or the pad table held here, and
 * ends in BindingsMoved, which rebuilds the displayed list before anyone is told. Capturing an
 * input is a separate path: Capturing is switched on, PollCapture stores the first input through
 * Press, and TakeCapturedInput hands it over. Two small helpers apply the window options and shake
 * the gamepad.
 */
using System.Text.Json;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Options;

/// <summary>
/// The options screen's choices on the desktop. What the host settings already hold (volume,
/// mute in background, window, multisampling, keys) is read and written through them; the rest
/// (music and effects volume, vsync, interface scale, camera, palette, gamepad buttons) lives in
/// a small "options.json" beside them. Every change is saved at once and handed to the host
/// through the callbacks, so it takes effect without a restart (multisampling: at the next start).
/// </summary>
internal sealed class DesktopGameOptions : IGameOptions
{
    public const string ExtrasFileName = "options.json";

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// The actions the player sees, in display order. ConflictsOf reports only these, while Rebind
    /// takes a key away from unlisted actions too, without naming them in its result.
    /// </summary>
    private static readonly (HostAction Action, string Label)[] Listed =
    [
        (HostAction.StickUp, "Steer up"),
        (HostAction.StickDown, "Steer down"),
        (HostAction.StickLeft, "Steer left"),
        (HostAction.StickRight, "Steer right"),
        (HostAction.Fire1, "Fire 1"),
        (HostAction.Fire2, "Fire 2"),
        (HostAction.ThrottleUp, "Throttle up"),
        (HostAction.ThrottleDown, "Throttle down"),
        (HostAction.RollLeft, "Roll left"),
        (HostAction.RollRight, "Roll right"),
        (HostAction.Back, "Back"),
    ];

    private readonly HostSettingsFile _settings;
    private readonly string _extrasPath;
    private readonly ILogger _log;
    private readonly Action<KeyBindings, PadBindings>? _bindingsChanged;
    private readonly Action<GameOptionValues>? _windowChanged;
    private PadBindings _pad;
    /// <summary>
    /// The first input since capturing was last switched or the last one was taken; null when there
    /// is none.
    /// </summary>
    private string? _captured;
    private bool _capturing;

    /// <param name="bindingsChanged">The host hands new bindings to its input mapper and key reader.</param>
    /// <param name="windowChanged">The host resizes, toggles fullscreen and vsync (<see cref="DesktopWindowOptions.Apply"/>).</param>
    public DesktopGameOptions(HostSettingsFile settings, ILogger log, Action<KeyBindings, PadBindings>? bindingsChanged = null, Action<GameOptionValues>? windowChanged = null)
    {
        _settings = settings;
        _log = log;
        _bindingsChanged = bindingsChanged;
        _windowChanged = windowChanged;
        _extrasPath = Path.Combine(Path.GetDirectoryName(settings.Path) ?? ".", ExtrasFileName);
        // The order counts: LoadExtras needs the path and the log, and BuildBindings needs the pad
        // table. No callback runs from here, so the host has to apply the starting values itself.
        var extras = LoadExtras();
        _pad = extras.PadBindings();
        Current = Compose(settings.Current, extras);
        Bindings = BuildBindings();
    }

    public GameOptionValues Current { get; private set; }

    public event Action<GameOptionValues>? Changed;

    public IReadOnlyList<InputBinding> Bindings { get; private set; }

    public PadBindings Pad => _pad;

    /// <summary>
    /// Switching it either way discards a captured input, so a new capture starts empty. Take the
    /// input before switching off, or it is lost.
    /// </summary>
    public bool Capturing
    {
        get => _capturing;
        set
        {
            _capturing = value;
            _captured = null;
        }
    }

    public void Set(GameOptionValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Clamping comes first so that the stores, the callbacks and the comparison below all work
        // with values in range.
        var next = values.Clamped();
        // Must be worked out before Current is replaced. VSync is saved with the extras but counts
        // here, because the window callback applies it.
        bool windowMoved = next.Fullscreen != Current.Fullscreen || next.WindowWidth != Current.WindowWidth ||
            next.WindowHeight != Current.WindowHeight || next.VSync != Current.VSync;
        Current = next;
        _settings.Update(s => s with
        {
            Volume = next.MasterVolume,
            MuteInBackground = next.MuteInBackground,
            Fullscreen = next.Fullscreen,
            WindowWidth = next.WindowWidth,
            WindowHeight = next.WindowHeight,
            Multisampling = next.Multisampling,
        });
        // Reads its values from Current, which is why Current is assigned before this call.
        SaveExtras();
        if (windowMoved)
        {
            _windowChanged?.Invoke(next);
        }
        // Raised even when the new values equal the old ones.
        Changed?.Invoke(next);
    }

    /// <summary>
    /// Gives the action this one key and returns the listed actions that lost it. If W steers up
    /// and is bound to Fire1, the result is "StickUp", which keeps any other keys it had. An empty
    /// list can mean that nothing was taken or that the key was unknown; an unknown action throws
    /// instead.
    /// </summary>
    public IReadOnlyList<string> Rebind(string action, string key)
    {
        var target = ActionOf(action);
        if (!KeyBindings.TryParseKey(key, out var parsed))
        {
            _log.LogWarning("The key \"{Key}\" is not one the game knows; {Action} keeps its keys", key, action);
            return [];
        }
        // Collected before the table changes; afterwards no other action would hold the key.
        var moved = ConflictsOf(action, key);
        var keys = _settings.Current.Keys;
        // The key leaves every other action, listed or not, so one key never does two things.
        foreach (var other in Enum.GetValues<HostAction>())
        {
            if (other != target && keys.KeysOf(other).Contains(parsed))
            {
                // The other action may be left with no key at all.
                keys = keys.With(other, keys.KeysOf(other).Where(k => k != parsed).ToArray());
            }
        }
        keys = keys.With(target, parsed);
        _settings.Update(s => s with { Keys = keys });
        BindingsMoved();
        return moved;
    }

    /// <summary>
    /// Only the actions in PadBindings.Actions accept a pad input, and None is refused, so a
    /// binding cannot be cleared this way.
    /// </summary>
    public IReadOnlyList<string> RebindGamepad(string action, string button)
    {
        var target = ActionOf(action);
        if (!PadBindings.Actions.Contains(target) || !Enum.TryParse<PadInput>(button, ignoreCase: false, out var input) || input == PadInput.None)
        {
            _log.LogWarning("The gamepad button \"{Button}\" cannot drive {Action}", button, action);
            return [];
        }
        // Read from the old table, before With supplies the new one.
        var moved = PadBindings.Actions.Where(a => a != target && _pad.InputOf(a) == input).Select(a => a.ToString()).ToList();
        _pad = _pad.With(target, input);
        SaveExtras();
        BindingsMoved();
        return moved;
    }

    /// <summary>
    /// Changes nothing, so it can be asked before Rebind to warn the player. An unknown key
    /// conflicts with nothing; an unknown action throws.
    /// </summary>
    public IReadOnlyList<string> ConflictsOf(string action, string key)
    {
        var target = ActionOf(action);
        if (!KeyBindings.TryParseKey(key, out var parsed))
        {
            return [];
        }
        var keys = _settings.Current.Keys;
        return Listed.Where(l => l.Action != target && keys.KeysOf(l.Action).Contains(parsed)).Select(l => l.Action.ToString()).ToList();
    }

    /// <summary>
    /// Both tables are replaced before the single notification, so the host never receives default
    /// keys with old pad buttons. Volume, window and the other values stay as they are.
    /// </summary>
    public void RestoreDefaultBindings()
    {
        _pad = PadBindings.Default;
        _settings.Update(s => s with { Keys = KeyBindings.Default });
        SaveExtras();
        BindingsMoved();
    }

    /// <summary>
    /// Reading clears the input, so each capture is delivered once; capturing itself stays on.
    /// </summary>
    public string? TakeCapturedInput()
    {
        var captured = _captured;
        _captured = null;
        return captured;
    }

    /// <summary>A key or button pressed while capturing ("Key:W", "Pad:RightTrigger2"); the host passes what it read.</summary>
    public void Press(string input)
    {
        if (_capturing)
        {
            // The first input wins until it is taken; later ones are dropped.
            _captured ??= input;
        }
    }

    /// <summary>
    /// Once a frame while capturing: the first key of the frame (the host has already taken the
    /// window library's press queue, so it is handed in) or else the next pad button pressed.
    /// </summary>
    public void PollCapture(KeyboardKey firstKey)
    {
        if (!_capturing)
        {
            return;
        }
        // A key code without a name is passed over, since it would turn into a bare number that
        // names no key. A usable key returns early, so it wins over a pad button in the same
        // frame.
        if (firstKey != KeyboardKey.Null && Enum.IsDefined(firstKey))
        {
            Press("Key:" + firstKey);
            return;
        }
        int button = Raylib.GetGamepadButtonPressed();
        // The two enums are matched by name, not by number: RightTrigger2 becomes
        // PadInput.RightTrigger2. A button whose name PadInput lacks is ignored.
        if (Enum.TryParse<PadInput>(((GamepadButton)button).ToString(), out var input) && input != PadInput.None)
        {
            Press("Pad:" + input);
        }
    }

    private void BindingsMoved()
    {
        // Rebuilt first, so a listener that reads Bindings from its handler sees the new table.
        Bindings = BuildBindings();
        _bindingsChanged?.Invoke(_settings.Current.Keys, _pad);
        Changed?.Invoke(Current);
    }

    private IReadOnlyList<InputBinding> BuildBindings()
    {
        var keys = _settings.Current.Keys;
        return Listed.Select(l =>
        {
            var pad = _pad.InputOf(l.Action);
            return new InputBinding(l.Action.ToString(), l.Label, keys.KeysOf(l.Action).Select(k => k.ToString()).ToArray(),
                pad == PadInput.None ? null : pad.ToString());
        }).ToList();
    }

    /// <summary>
    /// TryParse also accepts digits such as "999", so IsDefined is needed to refuse numbers that
    /// stand for no action.
    /// </summary>
    private static HostAction ActionOf(string action) =>
        Enum.TryParse<HostAction>(action, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw new ArgumentException($"No action \"{action}\" can be bound.", nameof(action));

    /// <summary>
    /// The final clamp brings hand-edited values from either file into range. Multisampling counts
    /// as on when the host settings leave it unset.
    /// </summary>
    private static GameOptionValues Compose(HostSettings host, Extras extras) => new GameOptionValues
    {
        MasterVolume = host.Volume,
        MusicVolume = extras.MusicVolume,
        EffectsVolume = extras.EffectsVolume,
        MuteInBackground = host.MuteInBackground,
        Fullscreen = host.Fullscreen,
        WindowWidth = host.WindowWidth,
        WindowHeight = host.WindowHeight,
        VSync = extras.VSync,
        Multisampling = host.Multisampling ?? true,
        UiScale = extras.UiScale,
        CameraSensitivity = extras.CameraSensitivity,
        InvertPitch = extras.InvertPitch,
        ColourSafePalette = extras.ColourSafePalette,
    }.Clamped();

    /// <summary>
    /// A missing file, one holding only a JSON null and an unreadable one all give the defaults, so
    /// a damaged file does not stop the start.
    /// </summary>
    private Extras LoadExtras()
    {
        if (!File.Exists(_extrasPath))
        {
            return new Extras();
        }
        try
        {
            return JsonSerializer.Deserialize<Extras>(File.ReadAllText(_extrasPath), JsonOptions) ?? new Extras();
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.LogWarning("Options file {Path} is unreadable ({Reason}); using the defaults for what it holds", _extrasPath, error.Message);
            return new Extras();
        }
    }

    private void SaveExtras()
    {
        var extras = new Extras
        {
            MusicVolume = Current.MusicVolume,
            EffectsVolume = Current.EffectsVolume,
            VSync = Current.VSync,
            UiScale = Current.UiScale,
            CameraSensitivity = Current.CameraSensitivity,
            InvertPitch = Current.InvertPitch,
            ColourSafePalette = Current.ColourSafePalette,
            Gamepad = PadBindings.Actions.ToDictionary(a => a.ToString(), a => _pad.InputOf(a).ToString()),
        };
        // Written beside the target and then moved over it, so a write that fails halfway leaves
        // the previous options intact.
        string temp = _extrasPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_extrasPath) ?? ".");
            File.WriteAllText(temp, JsonSerializer.Serialize(extras, JsonOptions));
            File.Move(temp, _extrasPath, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Logged rather than thrown, so the caller still goes on to notify the host.
            _log.LogWarning("Options could not be saved to {Path} ({Reason}); they apply for this run", _extrasPath, error.Message);
        }
    }

    /// <summary>What the host settings do not hold yet.</summary>
    private sealed class Extras
    {
        /// <summary>
        /// The initial values here and below stand for whatever the file does not mention, because
        /// the deserializer only sets properties it finds.
        /// </summary>
        public float MusicVolume { get; set; } = 1f;

        public float EffectsVolume { get; set; } = 1f;

        public bool VSync { get; set; } = true;

        public float UiScale { get; set; } = 1f;

        public float CameraSensitivity { get; set; } = 1f;

        public bool InvertPitch { get; set; }

        public bool ColourSafePalette { get; set; }

        public Dictionary<string, string>? Gamepad { get; set; }

        /// <summary>
        /// Lays the saved names over the default table. An unknown action or input name, or None,
        /// leaves that action at its default, and a file without a gamepad section gives the
        /// defaults alone.
        /// </summary>
        public PadBindings PadBindings()
        {
            // The Input prefix is needed because this method's own name hides the type.
            var pad = Input.PadBindings.Default;
            foreach (var (actionName, inputName) in Gamepad ?? [])
            {
                if (Enum.TryParse<HostAction>(actionName, out var action) && Input.PadBindings.Actions.Contains(action) &&
                    Enum.TryParse<PadInput>(inputName, out var input))
                {
                    pad = input == PadInput.None ? pad : pad.With(action, input);
                }
            }
            return pad;
        }
    }
}

/// <summary>The window's part of the options, applied by the host on a change.</summary>
internal static class DesktopWindowOptions
{
    public static void Apply(GameWindow window, GameOptionValues values)
    {
        // The window can only toggle, so the wanted state is compared first; calling again with
        // the same values does not flip it back.
        if (values.Fullscreen != window.IsFullscreen)
        {
            window.ToggleFullscreen();
        }
        // Checked after the toggle, so a window leaving fullscreen gets its size at once. In
        // fullscreen the size is left alone.
        if (!values.Fullscreen && (window.Width != values.WindowWidth || window.Height != values.WindowHeight))
        {
            window.Resize(new WindowSize(values.WindowWidth, values.WindowHeight));
        }
        if (values.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}

/// <summary>A short shake of the first gamepad.</summary>
internal sealed class GamepadRumble : IRumble
{
    public void Pulse(float strength, float seconds)
    {
        if (Raylib.IsGamepadAvailable(0))
        {
            // Both motors get the same strength. Pulse(1.5, 5) becomes full strength for 2
            // seconds.
            float s = Math.Clamp(strength, 0f, 1f);
            Raylib.SetGamepadVibration(0, s, s, Math.Clamp(seconds, 0f, 2f));
        }
    }
}
