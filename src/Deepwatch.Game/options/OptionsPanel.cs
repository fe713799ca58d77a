/*
 * Keeps the options screen and the engine's game options in step in both directions. The control
 * handlers build a changed copy of Options.Current and pass it to Options.Set, while the Changed
 * event calls Refresh, which redraws the controls. Rebinding spans several frames: BtnRebind sets
 * _capturing and Options.Capturing together, Update polls for the input, and Captured ends the
 * capture, then rebinds or cancels and redraws. Start subscribes to Changed and OnDestroy has to
 * undo it, because the options do not belong to the panel.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Options;

/// <summary>What one switch of the options screen turns on and off.</summary>
public enum OptionSwitch
{
    MuteInBackground,
    Fullscreen,
    VSync,
    Multisampling,
    InvertPitch,
    ColourSafePalette,
}

/// <summary>What one slider of the options screen sets; sliders run in whole percent.</summary>
public enum OptionSlider
{
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    UiScale,
    CameraSensitivity,
}

/// <summary>
/// Drives the options screen: every control writes the options at once (they save and apply
/// themselves), a key button listens for "press a key" and rebinds, a key taken from another
/// action is reported, and the back button closes the screen.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    /// <summary>
    /// Compared with the whole captured input, prefix included, before the prefix is cut off.
    /// </summary>
    public const string CancelKey = "Key:Escape";

    /// <summary>Window sizes offered, in order.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// A slider with no entry here is skipped by SetSlider, so a scene may offer only some of them.
    /// </summary>
    public Dictionary<OptionSlider, (Slider Slider, Text Value)> Sliders = [];

    public Dictionary<OptionSwitch, Text> Switches = [];

    public Text? WindowSizeText;

    /// <summary>Per action: the text on its key button and on its gamepad line.</summary>
    public Dictionary<string, (Text Keys, Text Pad)> BindingTexts = [];

    /// <summary>Says what is being captured and which binding moved.</summary>
    public Text? Status;

    /// <summary>
    /// Filled on the first use of Options. OnDestroy reads this field directly, so a panel that
    /// never used the options does not fetch them just to let go of them.
    /// </summary>
    private IGameOptions? _options;
    private string? _capturing;

    /// <summary>The action waiting for its key, or none.</summary>
    public string? CapturingAction => _capturing;

    private IGameOptions Options => _options ??= Engine.Options();

    protected internal override void Start()
    {
        Options.Changed += Refresh;
        Refresh(Options.Current);
    }

    protected internal override void OnDestroy()
    {
        if (_options is not null)
        {
            _options.Changed -= Refresh;
            // Ends a capture still running when the panel goes, since no Update is left to take
            // its input.
            _options.Capturing = false;
        }
    }

    protected internal override void Update()
    {
        if (_capturing is null)
        {
            return;
        }
        var input = Options.TakeCapturedInput();
        if (input is not null)
        {
            Captured(_capturing, input);
        }
    }

    public void SliderMoved(OptionSlider which, float percent)
    {
        // The slider runs in percent and the options hold a share, so 80 becomes 0.8; SetSlider
        // converts back.
        float share = percent / 100f;
        var now = Options.Current;
        Options.Set(which switch
        {
            OptionSlider.MasterVolume => now with { MasterVolume = share },
            OptionSlider.MusicVolume => now with { MusicVolume = share },
            OptionSlider.EffectsVolume => now with { EffectsVolume = share },
            OptionSlider.UiScale => now with { UiScale = share },
            _ => now with { CameraSensitivity = share },
        });
    }

    public void BtnSwitch(OptionSwitch which)
    {
        var now = Options.Current;
        Options.Set(which switch
        {
            OptionSwitch.MuteInBackground => now with { MuteInBackground = !now.MuteInBackground },
            OptionSwitch.Fullscreen => now with { Fullscreen = !now.Fullscreen },
            OptionSwitch.VSync => now with { VSync = !now.VSync },
            OptionSwitch.Multisampling => now with { Multisampling = !now.Multisampling },
            OptionSwitch.InvertPitch => now with { InvertPitch = !now.InvertPitch },
            _ => now with { ColourSafePalette = !now.ColourSafePalette },
        });
    }

    /// <summary>The next window size after the current one (round to the first).</summary>
    public void BtnWindowSize()
    {
        var now = Options.Current;
        // Stays -1 when the current size is not in the list, so the next index is 0 and the first
        // size is chosen. From the last of the four, (3 + 1) % 4 also gives 0.
        int at = -1;
        for (int i = 0; i < WindowSizes.Count; i++)
        {
            if (WindowSizes[i].Width == now.WindowWidth && WindowSizes[i].Height == now.WindowHeight)
            {
                at = i;
            }
        }
        var next = WindowSizes[(at + 1) % WindowSizes.Count];
        Options.Set(now with { WindowWidth = next.Width, WindowHeight = next.Height });
    }

    /// <summary>Starts listening for the key of an action.</summary>
    public void BtnRebind(string action)
    {
        // Set before any redraw, because Refresh leaves the texts of the action named here alone
        // and so keeps the prompt on its button.
        _capturing = action;
        Options.Capturing = true;
        if (BindingTexts.TryGetValue(action, out var texts))
        {
            texts.Keys.Value = "Press a key…";
        }
        Say($"Press a key or a gamepad button for {LabelOf(action)} (Escape cancels).");
    }

    public void BtnRestoreDefaults()
    {
        StopCapture();
        Options.RestoreDefaultBindings();
        Say("Keys and buttons are back to their defaults.");
    }

    public void BtnBack()
    {
        StopCapture();
        Engine.Destroy(SceneObject);
    }

    private void Captured(string action, string input)
    {
        // Has to come before Refresh, which skips the action in _capturing; otherwise its button
        // would keep showing the prompt.
        StopCapture();
        // Escape leaves the binding as it was, so it cannot be bound from this screen. Refresh
        // puts the old key text back over the prompt.
        if (input == CancelKey)
        {
            Say("");
            Refresh(Options.Current);
            return;
        }
        // The input carries its device as a prefix: "Pad:X" goes to RebindGamepad as "X", and
        // anything else goes to Rebind. Without a colon IndexOf gives -1, so the name is the whole
        // input.
        bool pad = input.StartsWith("Pad:", StringComparison.Ordinal);
        string name = input[(input.IndexOf(':') + 1)..];
        // The result lists the actions that lost this input to the new one; an empty list means it
        // was free.
        var moved = pad ? Options.RebindGamepad(action, name) : Options.Rebind(action, name);
        Say(moved.Count == 0
            ? $"{LabelOf(action)}: {name}."
            : $"{name} was on {string.Join(", ", moved.Select(LabelOf))}; it is now {LabelOf(action)} only.");
        Refresh(Options.Current);
    }

    private void StopCapture()
    {
        _capturing = null;
        Options.Capturing = false;
    }

    private void Refresh(GameOptionValues values)
    {
        SetSlider(OptionSlider.MasterVolume, values.MasterVolume);
        SetSlider(OptionSlider.MusicVolume, values.MusicVolume);
        SetSlider(OptionSlider.EffectsVolume, values.EffectsVolume);
        SetSlider(OptionSlider.UiScale, values.UiScale);
        SetSlider(OptionSlider.CameraSensitivity, values.CameraSensitivity);
        SetSwitch(OptionSwitch.MuteInBackground, values.MuteInBackground);
        SetSwitch(OptionSwitch.Fullscreen, values.Fullscreen);
        SetSwitch(OptionSwitch.VSync, values.VSync);
        SetSwitch(OptionSwitch.Multisampling, values.Multisampling);
        SetSwitch(OptionSwitch.InvertPitch, values.InvertPitch);
        SetSwitch(OptionSwitch.ColourSafePalette, values.ColourSafePalette);
        if (WindowSizeText.IsAlive())
        {
            WindowSizeText!.Value = $"{values.WindowWidth} × {values.WindowHeight}";
        }
        foreach (var binding in Options.Bindings)
        {
            // The action being captured is passed over, so a change of options during the capture
            // does not wipe its prompt.
            if (binding.Action != _capturing && BindingTexts.TryGetValue(binding.Action, out var texts))
            {
                texts.Keys.Value = binding.Keys.Count == 0 ? "(none)" : string.Join(" / ", binding.Keys);
                texts.Pad.Value = binding.GamepadButton ?? "—";
            }
        }
    }

    private void SetSlider(OptionSlider which, float share)
    {
        if (Sliders.TryGetValue(which, out var control))
        {
            // Rounded to the nearest whole percent, so a share of 0.754 shows as 75%.
            int percent = (int)MathF.Round(share * 100f);
            // Set without notifying, so redrawing a value does not count as the player moving the
            // slider and write the options again.
            control.Slider.SetValueWithoutNotify(percent);
            control.Value.Value = percent + "%";
        }
    }

    private void SetSwitch(OptionSwitch which, bool on)
    {
        if (Switches.TryGetValue(which, out var text))
        {
            text.Value = on ? "On" : "Off";
        }
    }

    /// <summary>
    /// An action missing from the bindings is shown by its own identifier.
    /// </summary>
    private string LabelOf(string action) =>
        Options.Bindings.FirstOrDefault(b => b.Action == action)?.Label ?? action;

    private void Say(string text)
    {
        if (Status.IsAlive())
        {
            Status!.Value = text;
        }
    }
}
