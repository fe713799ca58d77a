using Deepwatch.Desktop.Audio;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Deepwatch.Desktop.Rendering;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Options;

/// <summary>
/// Everything the frame loop does for the options, in one place: made once with the loop's parts,
/// then <see cref="BeforeInput"/> each frame before the input is mapped.
/// </summary>
internal sealed class DesktopOptionsHookup
{
    private KeyboardKey _held;

    internal DesktopOptionsHookup(DesktopGameOptions options)
    {
        Options = options;
    }

    public DesktopGameOptions Options { get; }

    /// <summary>
    /// Registers the options (applied to the engine now and on every change) and the gamepad
    /// rumble. The engine applies the master volume, so the device level is left at 1. New keys
    /// reach the mapper, the key reader and the F1 help at once.
    /// </summary>
    public static DesktopOptionsHookup Attach(Engine engine, HostSettingsFile settings, InputMapper mapper, RaylibInputReader reader,
        HostOverlay overlay, GameWindow window, AudioOutput audio, ILogger log)
    {
        var options = new DesktopGameOptions(settings, log, (keys, pad) =>
        {
            mapper.Bindings = keys;
            mapper.Pad = pad;
            reader.Watch(keys);
            overlay.SetBindings(keys);
        }, values => DesktopWindowOptions.Apply(window, values));
        mapper.Pad = options.Pad;
        audio.Volume = 1f;
        engine.UseOptions(options);
        engine.Services.Set<IRumble>(new GamepadRumble());
        return new DesktopOptionsHookup(options);
    }

    /// <summary>
    /// Takes the next key or pad button while the options screen listens for one; false then, and
    /// the loop skips mapping the input for the frame. The key taken stays out of the input until
    /// it is released, so it does nothing else either: Escape that cancels does not also close the
    /// screen, Enter bound to an action does not also press the focused button.
    /// </summary>
    public bool BeforeInput(KeyTaps taps, InputFrame frame)
    {
        if (Options.Capturing)
        {
            if (taps.First != KeyboardKey.Null)
            {
                _held = taps.First;
            }
            Options.PollCapture(taps.First);
            return false;
        }
        if (_held != KeyboardKey.Null)
        {
            if (frame.IsDown(_held))
            {
                frame.SetKey(_held, false);
            }
            else
            {
                _held = KeyboardKey.Null;
            }
        }
        return true;
    }
}
