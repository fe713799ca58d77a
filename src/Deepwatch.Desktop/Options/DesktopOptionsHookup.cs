using Deepwatch.Desktop.Audio;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Desktop.Options;

/// <summary>
/// Everything the frame loop does for the options, in one place: made once with the loop's parts,
/// then <see cref="BeforeInput"/> each frame before the input is mapped.
/// </summary>
internal sealed class DesktopOptionsHookup
{
    private DesktopOptionsHookup(DesktopGameOptions options)
    {
        Options = options;
    }

    public DesktopGameOptions Options { get; }

    /// <summary>
    /// Registers the options (applied to the engine now and on every change) and the gamepad
    /// rumble. The engine applies the master volume, so the device level is left at 1.
    /// </summary>
    public static DesktopOptionsHookup Attach(Engine engine, HostSettingsFile settings, InputMapper mapper, RaylibInputReader reader,
        GameWindow window, AudioOutput audio, ILogger log)
    {
        var options = new DesktopGameOptions(settings, log, (keys, pad) =>
        {
            mapper.Bindings = keys;
            mapper.Pad = pad;
            reader.Watch(keys);
        }, values => DesktopWindowOptions.Apply(window, values));
        mapper.Pad = options.Pad;
        audio.Volume = 1f;
        engine.UseOptions(options);
        engine.Services.Set<IRumble>(new GamepadRumble());
        return new DesktopOptionsHookup(options);
    }

    /// <summary>
    /// Takes the next key or pad button while the options screen listens for one; false then, and
    /// the loop skips mapping the input for the frame, so that key does nothing else.
    /// </summary>
    public bool BeforeInput()
    {
        if (!Options.Capturing)
        {
            return true;
        }
        Options.PollCapture();
        return false;
    }
}
