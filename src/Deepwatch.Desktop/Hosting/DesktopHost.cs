/*
 * Builds the game's parts in the order they depend on one another, then hands over to Loop. The
 * data folder, engine, services and scene names come first, so a bad folder, level or scene ends
 * with an exit code before a window opens; audio, fonts, shaders and the renderer follow the
 * window. In each frame Loop handles hot keys, focus and input, steps the engine, which draws
 * through engine.Drawer, and then updates the audio. Automated runs share this path but use a
 * fixed time step, leave the settings file alone and print figures at the end. The using
 * declarations unwind in reverse, so the renderer and audio go before the window, and the engine
 * goes after it.
 */
using System.Diagnostics;
using Deepwatch.Desktop.Audio;
using Deepwatch.Desktop.Input;
using Deepwatch.Desktop.Options;
using Deepwatch.Desktop.Rendering;
using Deepwatch.Desktop.Scenes;
using Deepwatch.Game.Content.Autopilot;
using Deepwatch.Game.Content.Gameplay;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Storage;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// The program proper: builds the engine with the desktop's services, opens the window and runs
/// the loop (read input, step the engine, which draws through the renderer, present) until the
/// window closes or an automated run has done its frames.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>
    /// Automated runs advance by this much whatever the real speed, so 60 frames are one second of
    /// game time on a slow or a fast machine.
    /// </summary>
    private const float AutomationFrameTime = 1f / 60f;

    private readonly HostOptions _options;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    /// <summary>
    /// DISPLAY, HOME and XDG_DATA_HOME are read through this, so a caller can supply its own values
    /// in place of the process's.
    /// </summary>
    private readonly Func<string, string?> _environment;

    public DesktopHost(HostOptions options, TextWriter output, TextWriter error, Func<string, string?>? environment = null)
    {
        _options = options;
        _output = output;
        _error = error;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>
    /// Reports expected failures as exit codes with a message. The early returns still dispose
    /// whatever was built before them.
    /// </summary>
    public int Run()
    {
        using var loggers = new HostLoggerProvider(_error, LogLevel.Information);
        var log = loggers.CreateLogger("Deepwatch.Host");
        var settings = new HostSettingsFile(HostSettingsFile.DefaultPath(_environment), log);

        string? dataFolder = PrepareDataFolder(log);
        // Null means a folder named in the options cannot be used, which ends the run. An empty
        // string means the default one could not be made, and the game goes on without a store.
        if (dataFolder is null)
        {
            return ExitCodes.Failed;
        }

        using var engine = new Engine(new EngineOptions
        {
            LoggerFactory = loggers,
            Seed = _options.Seed ?? Environment.TickCount,
            // The player's saved progress lives in the data folder; nothing is kept without one.
            Store = dataFolder.Length > 0 ? new FileSettingsStore(loggers.CreateLogger("Deepwatch.Store"), dataFolder) : null,
        });
        engine.Services.Set(new HostEnvironment { DataFolder = dataFolder, Offline = _options.Offline, Muted = _options.Mute });
        using var services = DesktopServices.Register(engine, loggers);
        Platform.Services.Advertising.HouseAdvertising.Register(engine, Game.Content.Ads.HouseAdCards.Catalogue());
        SceneCatalogue.Register(engine);
        string startScene = _options.StartScene;
        if (_options.StartsGameplay)
        {
            // On success this replaces startScene, so the check for an unknown scene below covers
            // the prepared scene as well.
            if (!GameplayStart.TryPrepare(_options.Level, _options.Submarine, out startScene, out string message))
            {
                _error.WriteLine(message);
                return ExitCodes.Locked;
            }
            log.LogInformation("{Message}", message);
        }
        if (!engine.Scenes.HasScene(startScene))
        {
            _error.WriteLine($"Unknown scene \"{startScene}\". The scenes are:");
            foreach (var name in engine.Scenes.SceneNames)
            {
                _error.WriteLine($"  {name}");
            }
            return ExitCodes.UnknownScene;
        }

        // Asked before raylib is touched. Opening the window can still fail after this passes, so
        // a null window below gives the same message and code.
        if (!DisplayProbe.HasDisplay(_environment))
        {
            _error.WriteLine(DisplayProbe.NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }

        RaylibLog.Install(loggers.CreateLogger("raylib"));
        var current = settings.Current;
        // A single given dimension is paired with the saved other one: width 1600 over a saved
        // 1280×720 gives 1600×720. If both are given but invalid, the second branch yields the
        // same pair and the check below falls back to the defaults.
        var size = _options.Width is int w && _options.Height is int h && WindowSize.IsValid(w, h)
            ? new WindowSize(w, h)
            : new WindowSize(_options.Width ?? current.WindowWidth, _options.Height ?? current.WindowHeight);
        if (!WindowSize.IsValid(size.Width, size.Height))
        {
            size = new WindowSize(HostSettings.DefaultWidth, HostSettings.DefaultHeight);
        }
        // The fullscreen option holds for any run, the saved setting only for a played one. Vsync
        // is off under automation so that waiting for the monitor does not enter the measured
        // times.
        using var window = GameWindow.Open(size, _options.Fullscreen || (current.Fullscreen && !_options.IsAutomation), vsync: !_options.IsAutomation, current.Multisampling);
        if (window is null)
        {
            _error.WriteLine(DisplayProbe.NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }
        LogRenderer(log, window, current, settings.Path);
        // Listening from the moment the window shows, so a click while the scene builds is not lost.
        using var buttons = X11RawButtons.TryOpen(_environment("DISPLAY"));
        // A null reader is no failure: Loop accepts it and the run goes on.
        if (buttons is null && OperatingSystem.IsLinux())
        {
            log.LogInformation("The X server's button events are not at hand (no XInput 2); a click shorter than a frame may be missed");
        }
        int frameCap = FrameCap.ForPlay(current.MaxFrameRate, window.MonitorRefreshRate);
        // An automated run measures the work of a frame, so it waits only for a cap the settings set.
        window.SetFrameCap(_options.IsAutomation ? FrameCap.ForAutomation(current.MaxFrameRate) : frameCap);
        if (!_options.IsAutomation)
        {
            log.LogInformation("Frame cap: {Cap}", FrameCap.Describe(frameCap, current.MaxFrameRate));
        }

        // Muting by option keeps the audio device from being opened at all; the object still
        // exists, so Loop can call it without a test.
        using var audio = new AudioOutput(loggers.CreateLogger("Deepwatch.Audio"), enabled: !_options.Mute, current.Volume);
        using var fonts = new FontLibrary(log);
        var overlay = new HostOverlay(fonts, current.Keys);
        var renderLog = loggers.CreateLogger("Deepwatch.Renderer");
        using var shaders = new ShaderLibrary(renderLog, _environment);
        using var renderer = new FrameRenderer(fonts, overlay, shaders, renderLog);
        engine.Drawer = renderer;
        // Subscribed before the first LoadScene, so the start scene's clips are prepared as well
        // as those of later scenes.
        engine.Scenes.SceneLoaded += _ => audio.Prepare(engine);

        try
        {
            // Building a scene may throw any kind of exception, so all are caught here, logged and
            // turned into an exit code.
            engine.Scenes.LoadScene(startScene);
        }
        catch (Exception error)
        {
            log.LogError(error, "Scene \"{Scene}\" could not be built", startScene);
            return ExitCodes.Failed;
        }

        var autopilot = _options.Autopilot ? Autopilot.Attach(engine) : null;
        var loop = new Loop(this, engine, window, renderer, audio, settings, log, buttons) { PlayFrameCap = frameCap, Autopilot = autopilot };
        int code = loop.Run();
        // An automated run prints these figures in Finish, so only a played one prints them here.
        if (autopilot is not null && !_options.IsAutomation)
        {
            _output.WriteLine(autopilot.Figures.Summary());
        }
        if (!_options.IsAutomation)
        {
            // The size is noted once more before it is saved. An invalid size leaves the settings
            // as they were, so a later start does not read it back.
            window.NoteWindowedSize();
            var windowed = window.WindowedSize;
            settings.Update(s => WindowSize.IsValid(windowed.Width, windowed.Height)
                ? s with { WindowWidth = windowed.Width, WindowHeight = windowed.Height }
                : s);
        }
        // Detached before the method ends, because the renderer is disposed ahead of the engine
        // that refers to it.
        engine.Drawer = null;
        return code;
    }

    private static void LogRenderer(ILogger log, GameWindow window, HostSettings settings, string settingsPath)
    {
        // A null setting means no choice was made, and only then is the hint about turning
        // multisampling on worth giving.
        if (window.Renderer.IsSoftware && settings.Multisampling is null)
        {
            log.LogInformation("OpenGL renderer: {Renderer}, a software rasteriser: 4× multisampling is off (\"multisampling\": true in {Path} turns it on)", window.Renderer, settingsPath);
        }
        else
        {
            log.LogInformation("OpenGL renderer: {Renderer}; 4× multisampling {State}", window.Renderer, window.Multisampled ? "on" : "off");
        }
    }

    /// <summary>
    /// Returns the full path, an empty string when the default folder cannot be made, or null when
    /// a folder named in the options cannot. The caller treats the last two differently.
    /// </summary>
    private string? PrepareDataFolder(ILogger log)
    {
        string folder = _options.DataFolder ?? DefaultDataFolder();
        try
        {
            // Inside the try because a malformed path throws ArgumentException or
            // NotSupportedException here, before any folder is made.
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (_options.DataFolder is not null)
            {
                _error.WriteLine($"The data folder \"{_options.DataFolder}\" cannot be used: {error.Message}");
                return null;
            }
            log.LogWarning("The data folder {Folder} cannot be made ({Reason}); nothing will be kept", folder, error.Message);
            return "";
        }
    }

    private string DefaultDataFolder()
    {
        string? root = _environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like a missing one; otherwise the saves would depend
        // on the directory the game was started from.
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
        {
            // Elsewhere than on Windows and macOS, a HOME of /home/player gives
            // /home/player/.local/share/Deepwatch in the end.
            root = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(_environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "Deepwatch");
    }

    /// <summary>The frame loop and its per-frame duties (hot keys, focus, input, automation).</summary>
    private sealed class Loop(DesktopHost host, Engine engine, GameWindow window, FrameRenderer renderer, AudioOutput audio, HostSettingsFile settings, ILogger log, X11RawButtons? buttons)
    {
        private readonly InputFrame _input = new();
        private readonly InputMapper _mapper = new(settings.Current.Keys);
        private readonly RaylibInputReader _reader = new();
        private readonly FocusTracker _focus = new();
        private readonly PointerBridge _pointers = new(buttons);
        private readonly KeyTaps _taps = new();
        private readonly HeadingReport _headings = new(host._output);

        /// <summary>Process start to the end of the first frame (drawn and shown), and that frame's scene.</summary>
        private (double Milliseconds, string Scene)? _firstFrame;

        /// <summary>The cap a played window keeps, named in an automated run's figures (which run uncapped).</summary>
        public int PlayFrameCap { get; init; }

        /// <summary>The autopilot playing this run, whose figures an automated run prints; none when the player plays.</summary>
        public Autopilot? Autopilot { get; init; }

        /// <summary>
        /// Ends when the window closes, when the application asks to quit, or when an automated run
        /// has done its frames.
        /// </summary>
        public int Run()
        {
            var options = host._options;
            int frames = options.Frames ?? 0;
            // The first frames compile shaders and upload everything; they are not what a player sees.
            int warmUp = options.IsAutomation ? Math.Min(10, frames / 4) : 0;
            var statistics = new FrameStatistics(Math.Max(1, frames));
            _reader.Watch(settings.Current.Keys);
            var optionsHook = DesktopOptionsHookup.Attach(engine, settings, _mapper, _reader, renderer.Overlay, window, audio, log);
            long previous = Stopwatch.GetTimestamp();
            // An application service that is missing or of another type does not match the
            // pattern, so the loop goes on.
            for (int frame = 0; !window.ShouldClose && engine.Services.Get<IApplication>() is not HostApplication { QuitRequested: true }; frame++)
            {
                long start = Stopwatch.GetTimestamp();
                // Measured from the start of one frame to the start of the next, so any wait for
                // the frame cap is included.
                renderer.FrameMilliseconds = Stopwatch.GetElapsedTime(previous, start).TotalMilliseconds;
                previous = start;

                // Collected first, because the hot keys and the input reader both consult the taps
                // in this frame.
                _taps.Collect();
                HandleHotKeys();
                // Skipped under automation, so a window that loses focus or is minimised does not
                // pause the run or silence it.
                if (!options.IsAutomation)
                {
                    HandleFocus();
                }
                // Compared each frame rather than on an event, so a resize by the user, by F11 or
                // by automation is picked up the same way.
                if (engine.Screen.Width != window.Width || engine.Screen.Height != window.Height)
                {
                    engine.Screen.SetScreenSize(window.Width, window.Height);
                }
                float frameTime = options.IsAutomation ? AutomationFrameTime : Raylib.GetFrameTime();
                if (_focus.Focused)
                {
                    _input.FrameSeconds = frameTime;
                    _reader.Read(_input, _taps);
                    // A false result holds this frame's input back from the engine's mapping; the
                    // pointers are fed either way.
                    if (optionsHook.BeforeInput(_taps, _input))
                    {
                        _mapper.Apply(_input, engine.Input);
                    }
                    _pointers.Feed(engine.Screen);
                }
                else
                {
                    _pointers.Discard();
                }
                if (options.IsAutomation)
                {
                    // With 100 frames the resize comes in frame 50, after the size check above, so
                    // the engine learns of it in frame 51 at the earliest.
                    if (options.ResizeTo is { } resize && frame == frames / 2)
                    {
                        window.Resize(resize);
                    }
                    // Asked for before the last step, since drawing happens inside engine.Step and
                    // no frame follows to take it from.
                    if (frame == frames - 1 && options.ScreenshotPath is { } path)
                    {
                        renderer.RequestScreenshot(path);
                    }
                }

                long stepStart = Stopwatch.GetTimestamp();
                engine.Step(frameTime);
                double stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                // The step includes drawing, so that part is subtracted: a 9 ms step with 6 ms of
                // drawing leaves 3 ms of update. The floor at zero absorbs small differences
                // between the two measurements.
                renderer.UpdateMilliseconds = Math.Max(0, stepMs - renderer.Stats.DrawMilliseconds);
                // Runs after the step, so a sound started in this frame is heard without waiting
                // for the next.
                audio.Update(engine);
                _firstFrame ??= (ProcessAge.Milliseconds(), engine.ActiveScene.Name);

                if (options.IsAutomation)
                {
                    _headings.AfterStep(engine);
                    if (frame >= warmUp)
                    {
                        statistics.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, renderer.Stats.DrawCalls, renderer.UpdateMilliseconds, renderer.Stats.DrawMilliseconds);
                    }
                    // Tested after the frame's work, so even a count of zero runs one frame.
                    if (frame + 1 >= frames)
                    {
                        return Finish(statistics);
                    }
                }
            }
            return ExitCodes.Ok;
        }

        /// <summary>
        /// Prints the figures first and judges the screenshot last, so a picture that was not saved
        /// changes the exit code but does not hide the measurements.
        /// </summary>
        private int Finish(FrameStatistics statistics)
        {
            var output = host._output;
            output.WriteLine($"window: {window.Width}x{window.Height}; scene: {engine.ActiveScene.Name}");
            if (_firstFrame is { } first)
            {
                // The invariant culture keeps the number's format the same on every machine, for
                // whatever reads the output.
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame after {first.Milliseconds:0} ms (from process start; scene {first.Scene})"));
            }
            output.WriteLine(statistics.Summary());
            output.WriteLine(FrameCap.AutomationSummary(PlayFrameCap, settings.Current.MaxFrameRate));
            if (Autopilot is not null)
            {
                output.WriteLine(Autopilot.Figures.Summary());
            }
            if (host._options.ScreenshotPath is not null)
            {
                var shot = renderer.LastScreenshot;
                // The pattern fails both when there is no screenshot and when there is one with an
                // error, so past this block shot.Value can be read.
                if (shot is not { Error: null })
                {
                    host._error.WriteLine($"Screenshot {host._options.ScreenshotPath} was not saved: {shot?.Error ?? "no frame was drawn"}");
                    return ExitCodes.Failed;
                }
                output.WriteLine($"screenshot: {shot.Value.Path}");
            }
            output.Flush();
            return ExitCodes.Ok;
        }

        private void HandleHotKeys()
        {
            if (Pressed(KeyboardKey.F11))
            {
                window.ToggleFullscreen();
                // Read back after the toggle, so the settings record the state the window is in
                // rather than the one asked for.
                bool fullscreen = window.IsFullscreen;
                if (!host._options.IsAutomation)
                {
                    settings.Update(s => s with { Fullscreen = fullscreen });
                }
            }
            if (Pressed(KeyboardKey.F12))
            {
                renderer.RequestScreenshot(Screenshot.PicturesPath(host._environment));
            }
            if (Pressed(KeyboardKey.F3))
            {
                renderer.Overlay.ShowStats = !renderer.Overlay.ShowStats;
            }
            if (Pressed(KeyboardKey.F4))
            {
                renderer.ShowDebugLines = !renderer.ShowDebugLines;
            }
            if (Pressed(KeyboardKey.F1))
            {
                renderer.Overlay.ShowHelp = !renderer.Overlay.ShowHelp;
            }
            if (Raylib.IsWindowResized())
            {
                window.NoteWindowedSize();
            }
        }

        /// <summary>
        /// raylib compares the key's state between frames, so a press and release within one frame
        /// can escape it; the collected taps cover that case.
        /// </summary>
        private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _taps.WasPressed(key);

        private void HandleFocus()
        {
            // The result is a set of flags, and one update may carry several, such as focus lost
            // together with minimised. Each is therefore tested on its own.
            var change = _focus.Update(window.Focused, window.Minimised);
            if (change == FocusChange.None)
            {
                return;
            }
            if ((change & FocusChange.FocusLost) != 0)
            {
                // Nothing stays held while the keys go elsewhere.
                engine.Input.Virtual.ReleaseAll();
                // Virtual and device input are both released, and the frame, mapper and pointers
                // are reset too; a key let go in another window would otherwise still count as
                // held on return.
                engine.Input.Device.ReleaseAll();
                _input.Clear();
                _mapper.Reset();
                _pointers.Release(engine.Screen);
                engine.SetFocus(false);
            }
            if ((change & FocusChange.FocusGained) != 0)
            {
                engine.SetFocus(true);
            }
            if ((change & FocusChange.Minimised) != 0)
            {
                // Only minimising pauses the engine here. A visible window without focus is merely
                // told so through SetFocus.
                engine.SetPaused(true);
            }
            if ((change & FocusChange.Restored) != 0)
            {
                engine.SetPaused(false);
            }
            // Worked out afresh at each change from the current setting, so turning the option on
            // or off takes effect the next time the focus changes.
            bool mute = _focus.ShouldMute(settings.Current.MuteInBackground);
            audio.SetBackgroundMute(mute);
            log.LogDebug("Window focus {Focused}, minimised {Minimised}, muted {Muted}", _focus.Focused, _focus.Minimised, mute);
        }
    }
}
