using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;

namespace Deepwatch.Platform.Services;

/// <summary>The player's choices on the options screen, as one immutable value.</summary>
public sealed record GameOptionValues
{
    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;

    /// <summary>0 to 1, over everything.</summary>
    public float MasterVolume { get; init; } = 1f;

    /// <summary>0 to 1, the background sound of each scene.</summary>
    public float MusicVolume { get; init; } = 1f;

    /// <summary>0 to 1, every other sound.</summary>
    public float EffectsVolume { get; init; } = 1f;

    public bool MuteInBackground { get; init; } = true;

    public bool Fullscreen { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public bool VSync { get; init; } = true;

    public bool Multisampling { get; init; } = true;

    /// <summary>On top of the canvas scaling, <see cref="MinUiScale"/> to <see cref="MaxUiScale"/>.</summary>
    public float UiScale { get; init; } = 1f;

    /// <summary>Multiplies the camera's turn rate, 0.25 to 3.</summary>
    public float CameraSensitivity { get; init; } = 1f;

    public bool InvertPitch { get; init; }

    /// <summary>Markers and bars in colours told apart with any colour vision (off by default).</summary>
    public bool ColourSafePalette { get; init; }

    public static GameOptionValues Default { get; } = new();

    /// <summary>The same choices with every number brought inside its range (bad file values, slider rounding).</summary>
    public GameOptionValues Clamped() => this with
    {
        MasterVolume = Unit(MasterVolume, 1f),
        MusicVolume = Unit(MusicVolume, 1f),
        EffectsVolume = Unit(EffectsVolume, 1f),
        UiScale = Range(UiScale, MinUiScale, MaxUiScale, 1f),
        CameraSensitivity = Range(CameraSensitivity, 0.25f, 3f, 1f),
        WindowWidth = Math.Clamp(WindowWidth, 640, 7680),
        WindowHeight = Math.Clamp(WindowHeight, 360, 4320),
    };

    private static float Unit(float value, float fallback) => Range(value, 0f, 1f, fallback);

    private static float Range(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}

/// <summary>One action a key or gamepad button can be bound to, and what drives it now.</summary>
public sealed record InputBinding(string Action, string Label, IReadOnlyList<string> Keys, string? GamepadButton);

/// <summary>
/// The options as the game reaches them: the current choices, saved and applied at once by
/// <see cref="Set"/>, and the input bindings with rebinding, conflicts and defaults. The host
/// supplies the real one; <see cref="HeadlessGameOptions"/> stands in without a window.
/// </summary>
public interface IGameOptions
{
    GameOptionValues Current { get; }

    /// <summary>Raised after every change, with the new choices.</summary>
    event Action<GameOptionValues>? Changed;

    /// <summary>Keeps the choices (clamped), saves them and applies them.</summary>
    void Set(GameOptionValues values);

    IReadOnlyList<InputBinding> Bindings { get; }

    /// <summary>
    /// Binds the key (its host name, "W", "Space") to the action alone. A key another action held
    /// moves here; the names of those actions are returned so the screen can say so.
    /// </summary>
    IReadOnlyList<string> Rebind(string action, string key);

    /// <summary>The same for a gamepad button ("RightFaceDown", "LeftTrigger2").</summary>
    IReadOnlyList<string> RebindGamepad(string action, string button);

    /// <summary>The actions other than this one that the key drives now.</summary>
    IReadOnlyList<string> ConflictsOf(string action, string key);

    void RestoreDefaultBindings();

    /// <summary>
    /// Starts or stops listening for "press a key": while listening the host keeps the next key
    /// or button pressed for <see cref="TakeCapturedInput"/> instead of playing it.
    /// </summary>
    bool Capturing { get; set; }

    /// <summary>The key or button pressed since capture began ("Key:W", "Pad:RightFaceDown"), once; none while nothing was pressed.</summary>
    string? TakeCapturedInput();
}

public static class GameOptionsAccess
{
    /// <summary>The options; without a host, a headless set kept for the engine's life.</summary>
    public static IGameOptions Options(this Engine engine) => engine.Services.Get<IGameOptions>() ?? engine.UseOptions(new HeadlessGameOptions());

    /// <summary>Registers the options and applies them to the engine now and after every change.</summary>
    public static IGameOptions UseOptions(this Engine engine, IGameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        engine.Services.Set(options);
        options.Changed += values => ApplyTo(engine, values);
        ApplyTo(engine, options.Current);
        return options;
    }

    /// <summary>What the engine itself does with the choices; the window's own (size, vsync) are the host's.</summary>
    public static void ApplyTo(Engine engine, GameOptionValues values)
    {
        engine.Audio.Volume = values.MasterVolume;
        engine.Audio.MusicVolume = values.MusicVolume;
        engine.Audio.EffectsVolume = values.EffectsVolume;
        engine.Audio.MuteInBackground = values.MuteInBackground;
        engine.Screen.UiScale = values.UiScale;
        float sensitivity = values.CameraSensitivity;
        foreach (var channel in new[] { engine.Input.Virtual, engine.Input.Device })
        {
            channel.SetAxisScale(ControlNames.CameraX, sensitivity);
            channel.SetAxisScale(ControlNames.CameraY, values.InvertPitch ? -sensitivity : sensitivity);
        }
    }
}
