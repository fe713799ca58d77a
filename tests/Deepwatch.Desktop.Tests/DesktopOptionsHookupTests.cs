/*
 * Plays single frames through DesktopOptionsHookup to check how a key press is captured for a
 * rebind. A test turns Capturing on, sends a press through Frame, collects it with
 * TakeCapturedInput and turns Capturing off. It then holds, releases and presses the key again, to
 * show that only the new press reaches the engine. The options, hookup, mapper and engine are
 * shared by all steps of a test, so the order of frames matters.
 */
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Deepwatch.Desktop.Options;
using Deepwatch.Platform.Core;
using Raylib_cs;

namespace Deepwatch.Desktop.Tests;

/// <summary>The frame loop's part of "press a key": the key taken, and kept from doing anything else while it stays down.</summary>
public sealed class DesktopOptionsHookupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("deepwatch-hookup-").FullName;
    private readonly Engine _engine = new();
    private readonly InputFrame _frame = new();
    private readonly KeyTaps _taps = new();
    private readonly InputMapper _mapper = new(KeyBindings.Default);
    private readonly ListLogger _log = new();
    private readonly DesktopGameOptions _options;
    private readonly DesktopOptionsHookup _hookup;

    public DesktopOptionsHookupTests()
    {
        // The callback hands rebound keys to the mapper that Frame uses; the gamepad part is
        // ignored.
        _options = new DesktopGameOptions(new HostSettingsFile(Path.Combine(_folder, "window.json"), _log), _log, (keys, _) => _mapper.Bindings = keys);
        _hookup = new DesktopOptionsHookup(_options);
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One frame in the host's order: the press queue, the hookup, the mapping (unless held back), the step.</summary>
    private bool Frame(KeyboardKey key, bool down, bool pressed = false)
    {
        // Emptied each frame so that a press counts once; a key merely held has down true but
        // pressed false.
        _taps.Clear();
        if (pressed)
        {
            _taps.Note(key);
        }
        // Changes this key alone; others stay as earlier frames left them.
        _frame.SetKey(key, down);
        bool mapped = _hookup.BeforeInput(_taps, _frame);
        if (mapped)
        {
            _mapper.Apply(_frame, _engine.Input);
        }
        // The engine steps even when mapping was skipped.
        _engine.Step(1f / 60f);
        return mapped;
    }

    [Fact]
    public void EscapeThatCancelsTheCaptureDoesNotAlsoGoBackUntilPressedAgain()
    {
        _options.Capturing = true;
        Assert.False(Frame(KeyboardKey.Escape, down: true, pressed: true));
        Assert.Equal("Key:Escape", _options.TakeCapturedInput());
        // The screen stops listening; the key is still down in the next frames.
        _options.Capturing = false;
        // Two frames, to show that the hold lasts as long as the key is down and not just for one
        // frame.
        Frame(KeyboardKey.Escape, down: true);
        Frame(KeyboardKey.Escape, down: true);
        Assert.False(_engine.Input.Device.GetKey(Platform.Input.Key.Escape));

        // The release ends the hold, so the press in the next frame counts as new.
        Frame(KeyboardKey.Escape, down: false);
        Frame(KeyboardKey.Escape, down: true, pressed: true);
        Assert.True(_engine.Input.Device.GetKeyDown(Platform.Input.Key.Escape));
    }

    [Fact]
    public void AKeyTakenForAnActionDrivesItFromItsNextPress()
    {
        _options.Capturing = true;
        Frame(KeyboardKey.Q, down: true, pressed: true);
        Assert.Equal("Key:Q", _options.TakeCapturedInput());
        _options.Capturing = false;
        // Rebind takes the bare key name, without the "Key:" prefix of the captured text.
        _options.Rebind("StickRight", "Q");
        // Q now belongs to StickRight but is still down from the capture, so yaw must stay 0.
        Frame(KeyboardKey.Q, down: true);
        Assert.Equal(0f, _engine.Input.Virtual.GetAxis("Yaw"));

        Frame(KeyboardKey.Q, down: false);
        Frame(KeyboardKey.Q, down: true, pressed: true);
        Assert.Equal(1f, _engine.Input.Virtual.GetAxis("Yaw"));
        // The action has the new key alone.
        Frame(KeyboardKey.Q, down: false);
        // Q was released first, so any yaw here could only come from D.
        Frame(KeyboardKey.D, down: true, pressed: true);
        Assert.Equal(0f, _engine.Input.Virtual.GetAxis("Yaw"));
    }
}
