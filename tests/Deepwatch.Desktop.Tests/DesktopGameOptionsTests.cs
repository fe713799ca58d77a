/*
 * Runs DesktopGameOptions with a real settings file, an InputMapper and an Engine, to show that a
 * change takes effect at once and is there when the files are read again. Open wires these
 * together, and Frame carries the raw key and gamepad state through the mapper into one engine
 * step. A second Open in the same test plays the part of a restart, as it reads what the first one
 * saved. Window changes and log entries gather in lists for the asserts. xUnit makes a new
 * instance for each test, so each has its own folder and engine.
 */
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Deepwatch.Desktop.Options;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Raylib_cs;

namespace Deepwatch.Desktop.Tests;

public sealed class DesktopGameOptionsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder, so a test starts with no saved settings unless
    /// it writes some.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deepwatch-options-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine = new();
    /// <summary>
    /// Keeps its state between frames: a key set down stays down until a test sets it up.
    /// </summary>
    private readonly InputFrame _frame = new();
    private readonly InputMapper _mapper = new(KeyBindings.Default);
    private readonly ListLogger _log = new();
    private readonly List<GameOptionValues> _windowChanges = [];

    public void Dispose()
    {
        _engine.Dispose();
        // A test that saved nothing may leave no folder, and deleting a missing one throws.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>The options as the host makes them: bindings handed to the mapper, window changes noted.</summary>
    private DesktopGameOptions Open()
    {
        var settings = new HostSettingsFile(SettingsPath, _log);
        var options = new DesktopGameOptions(settings, _log, (keys, pad) =>
        {
            _mapper.Bindings = keys;
            _mapper.Pad = pad;
        }, _windowChanges.Add);
        // The callback above passes on rebinds; these two lines give the mapper the bindings as
        // loaded.
        _mapper.Bindings = settings.Current.Keys;
        _mapper.Pad = options.Pad;
        return options;
    }

    private void Frame()
    {
        // Mapping comes before the step, so the step runs with this frame's input.
        _mapper.Apply(_frame, _engine.Input);
        _engine.Step(1f / 60f);
    }

    [Fact]
    public void A_rebound_key_drives_the_virtual_input_its_old_action_lets_it_go_and_the_binding_is_in_the_host_settings_at_once()
    {
        var options = Open();
        // Rebind returns the actions that lost the key, here StickUp, which W drove until now.
        var moved = options.Rebind("Fire1", "W");
        Assert.Equal(["StickUp"], moved);
        _frame.SetKey(KeyboardKey.W, true);
        Frame();
        Assert.True(_engine.Input.Virtual.GetButton("Fire1"));
        // W is still down, so a pitch of 0 shows that it no longer steers.
        Assert.Equal(0f, _engine.Input.Virtual.GetAxis("Pitch"));
        // The old key no longer fires; Up still steers.
        _frame.SetKey(KeyboardKey.W, false);
        _frame.SetKey(KeyboardKey.Space, true);
        _frame.SetKey(KeyboardKey.Up, true);
        Frame();
        Assert.False(_engine.Input.Virtual.GetButton("Fire1"));
        Assert.Equal(1f, _engine.Input.Virtual.GetAxis("Pitch"));

        // A new HostSettingsFile reads from disk, so this passes only if Rebind has already saved.
        var reread = new HostSettingsFile(SettingsPath, _log).Current.Keys;
        Assert.Equal([KeyboardKey.W], reread.KeysOf(HostAction.Fire1));
        Assert.DoesNotContain(KeyboardKey.W, reread.KeysOf(HostAction.StickUp));
        Assert.DoesNotContain(KeyboardKey.W, reread.KeysOf(HostAction.ThrottleForward));
        Assert.Equal("W", Open().Bindings.Single(b => b.Action == "Fire1").Keys.Single());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_rebound_gamepad_button_drives_the_virtual_input_and_survives_a_restart()
    {
        var options = Open();
        // The trigger belonged to Fire1, which is left with no button, hence the null further
        // down.
        Assert.Equal(["Fire1"], options.RebindGamepad("Fire2", "RightTrigger2"));
        _frame.GamepadPresent = true;
        _frame.RightTrigger = 1f;
        Frame();
        Assert.True(_engine.Input.Virtual.GetButton("Fire2"));
        Assert.False(_engine.Input.Virtual.GetButton("Fire1"));
        var again = Open();
        Assert.Equal("RightTrigger2", again.Bindings.Single(b => b.Action == "Fire2").GamepadButton);
        Assert.Null(again.Bindings.Single(b => b.Action == "Fire1").GamepadButton);
        again.RestoreDefaultBindings();
        // The trigger is still pulled from before, so the restored default fires Fire1 without new
        // input.
        Frame();
        Assert.True(_engine.Input.Virtual.GetButton("Fire1"));
    }

    [Fact]
    public void Every_choice_is_saved_at_once_where_it_belongs_and_the_window_hears_of_window_changes_only()
    {
        var options = Open();
        // Connects the options to the engine, whose volume and UI scale are checked after the
        // first Set.
        _engine.UseOptions(options);
        options.Set(options.Current with { MasterVolume = 0.4f, MusicVolume = 0.3f, UiScale = 1.25f, InvertPitch = true, ColourSafePalette = true });
        Assert.Empty(_windowChanges);
        Assert.Equal(0.4f, _engine.Audio.Volume, 4);
        Assert.Equal(1.25f, _engine.Screen.UiScale, 4);
        options.Set(options.Current with { Fullscreen = true, WindowWidth = 1600, WindowHeight = 900, VSync = false, MuteInBackground = false });
        // Several window values changed in one Set make a single notice, not one for each value.
        Assert.Single(_windowChanges);

        var host = new HostSettingsFile(SettingsPath, _log).Current;
        Assert.Equal((0.4f, true, 1600, 900, false), (host.Volume, host.Fullscreen, host.WindowWidth, host.WindowHeight, host.MuteInBackground));
        var reopened = Open().Current;
        // Compares the whole value, so choices not checked in the host file above, such as UiScale
        // and InvertPitch, must come back too.
        Assert.Equal(options.Current, reopened);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Unknown_keys_and_buttons_and_a_broken_options_file_are_reported_and_change_nothing()
    {
        Directory.CreateDirectory(_folder);
        // The folder is created first because WriteAllText does not make one.
        File.WriteAllText(Path.Combine(_folder, DesktopGameOptions.ExtrasFileName), "{ not json");
        var options = Open();
        Assert.Equal(GameOptionValues.Default.UiScale, options.Current.UiScale);
        Assert.Empty(options.Rebind("Fire1", "NoSuchKey"));
        // RightTrigger2 is a known button, Fire1's by default, but StickUp does not accept it.
        Assert.Empty(options.RebindGamepad("StickUp", "RightTrigger2"));
        Assert.Equal(["Space"], options.Bindings.Single(b => b.Action == "Fire1").Keys);
        // One each for the broken file, the unknown key and the refused button.
        Assert.Equal(3, _log.Warnings.Count());
        // An unknown action throws, whereas an unknown key is only logged and returns an empty
        // list.
        Assert.Throws<ArgumentException>(() => options.Rebind("Jump", "W"));
    }
}
