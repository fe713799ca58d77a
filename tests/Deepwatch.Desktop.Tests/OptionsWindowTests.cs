using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Gameplay;
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// A key rebound on the options screen of a paused level, in the real program with real pointer
/// and key events (xdotool): the new key steers at once, the old one no longer does, and the key
/// taken from another action leaves it. The player's heading is read from the line an automated run
/// prints each time the game's time stops (the pause). Screenshots go to "options-screens" in the
/// test's output folder. Every wait is for a condition with a deadline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string HeadingLine = "time stopped: player heading ";

    /// <summary>Degrees a steering key must turn the submarine; with no key held it does not turn at all.</summary>
    private const float Turned = 2f;

    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-options-").FullName;
    private readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "options-screens")).FullName;
    private readonly List<float> _headings = [];
    private readonly List<string> _output = [];
    private Process? _display;
    private Process? _program;
    private string _displayName = "";
    private string _window = "";

    public void Dispose()
    {
        Stop(_program);
        StopDisplay();
        Directory.Delete(_sandbox, recursive: true);
    }

    [SkippableFact]
    public void ASteeringKeyReboundInThePausedLevelSteersAtOnceAndTheOldKeyNoLonger()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        var layout = new Layout(gameplay: true);
        StartDisplay();
        StartProgram("--level", "2", "--submarine", "1");
        _window = WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--name", GameWindow.Title).Split('\n')[0].Trim() is { Length: > 0 } id ? id : null,
            "the game's window");
        Run("xdotool", "windowfocus", "--sync", _window);

        // The old key steers right before anything is changed (so its silence later means something).
        float start = Pause(layout);
        float afterD = HoldUntilTurned(layout, "d", start, out _);
        Assert.True(Turn(start, afterD) > 0f, $"D turned the submarine left: {start:F1}° to {afterD:F1}°");
        var paused = Shoot("1-paused.png");

        Press(layout, OptionsOpener.ButtonName);
        layout.Click(OptionsOpener.ButtonName);
        var options = Shoot("2-options.png");
        Assert.True(options.DifferenceFrom(paused) > 0.2, "the options screen did not open over the pause popup");

        // Escape cancels a capture and does nothing else: the screen stays open and nothing is saved.
        Press(layout, OptionsScreen.RootName + " Key StickLeft");
        var capturing = Shoot("3-capturing.png");
        Assert.True(capturing.DifferenceFrom(options) > 0.001, "the key button did not start listening");
        Key("Escape");
        var cancelled = Shoot("4-capture-cancelled.png");
        Assert.True(cancelled.DifferenceFrom(options) < 0.05, "Escape closed the options screen");
        Assert.False(File.Exists(WindowJson) && KeysOf("StickLeft") is not ["A", "Left"], "a cancelled capture changed the keys");

        // Q belongs to "Roll left": bound to "Steer right" it moves there alone.
        Press(layout, OptionsScreen.RootName + " Key StickRight");
        Key("q");
        WaitFor(() => File.Exists(WindowJson) && KeysOf("StickRight") is ["Q"] ? "" : null, "window.json to bind Steer right to Q");
        Assert.Empty(KeysOf("RollLeft"));
        Assert.Equal(["A", "Left"], KeysOf("StickLeft"));
        Shoot("5-rebound.png");

        Press(layout, OptionsScreen.RootName + " Back");
        layout.Click(OptionsScreen.RootName + " Back");
        Resume(layout);
        float rebound = Pause(layout);
        Assert.True(Math.Abs(Turn(afterD, rebound)) < 0.1f, $"the submarine turned while the options were open: {afterD:F1}° to {rebound:F1}°");

        float afterQ = HoldUntilTurned(layout, "q", rebound, out var heldQ);
        Assert.True(Turn(rebound, afterQ) > 0f, $"Q turned the submarine left: {rebound:F1}° to {afterQ:F1}°");

        // The old key, held at least as long as the new one needed, leaves the heading as it was.
        Resume(layout);
        Hold("d", heldQ + TimeSpan.FromSeconds(1));
        float afterOldKey = Pause(layout);
        Shoot("6-old-key-held.png");
        Assert.True(Math.Abs(Turn(afterQ, afterOldKey)) < 0.1f, $"D still steers: {afterQ:F1}° to {afterOldKey:F1}° after {heldQ.TotalSeconds + 1:F1} s held");
    }

    [SkippableFact]
    public void TheOptionsScreenOpensFromTheMainMenuAndItsBackButtonIsNotUnderTheBanner()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        var layout = new Layout(gameplay: false);
        StartDisplay();
        StartProgram();
        _window = WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--name", GameWindow.Title).Split('\n')[0].Trim() is { Length: > 0 } id ? id : null,
            "the game's window");

        // Until the menu has shown (and its banner, a second after it), a round may press nothing: tried again.
        var clock = Stopwatch.StartNew();
        Picture menu, options, closed;
        do
        {
            Assert.True(clock.Elapsed < Deadline, "the options screen never opened and closed from the main menu");
            Settle(1000);
            menu = Shoot("7-main-menu.png");
            Press(layout, OptionsOpener.ButtonName);
            layout.Click(OptionsOpener.ButtonName);
            options = Shoot("8-main-menu-options.png");
            Press(layout, OptionsScreen.RootName + " Back");
            layout.Click(OptionsScreen.RootName + " Back");
            closed = Shoot("9-main-menu-again.png");
        }
        while (options.DifferenceFrom(menu) < 0.3 || closed.DifferenceFrom(options) < 0.3 || closed.DifferenceFrom(menu) > 0.2);
    }

    /// <summary>Holds the key in rounds of play until the heading has moved clearly; returns the heading then, and how long the key was held.</summary>
    private float HoldUntilTurned(Layout layout, string key, float from, out TimeSpan held)
    {
        var clock = Stopwatch.StartNew();
        held = TimeSpan.Zero;
        float heading = from;
        while (Math.Abs(Turn(from, heading)) < Turned)
        {
            Assert.True(clock.Elapsed < Deadline, $"holding {key} for {held.TotalSeconds:F1} s turned the submarine only from {from:F1}° to {heading:F1}°");
            Resume(layout);
            var round = TimeSpan.FromSeconds(1.5);
            Hold(key, round);
            held += round;
            heading = Pause(layout);
        }
        return heading;
    }

    /// <summary>Signed turn in degrees, right positive, the short way round.</summary>
    private static float Turn(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>Presses the pause button until the program reports the time stopped; the heading it reports.</summary>
    private float Pause(Layout layout)
    {
        int seen = Headings().Count;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Deadline)
        {
            // Until the level has loaded the button may not take the press: pressed again then.
            Press(layout, "BtnPause");
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(4))
            {
                var headings = Headings();
                if (headings.Count > seen)
                {
                    layout.Click("BtnPause");
                    return headings[^1];
                }
                Assert.False(_program!.HasExited, "the program ended:\n" + string.Join("\n", Output()));
                Settle(100);
            }
        }
        throw new TimeoutException("The program never reported the game paused.\n" + string.Join("\n", Output()));
    }

    private void Resume(Layout layout)
    {
        Press(layout, "BtnResume");
        layout.Click("BtnResume");
    }

    private void Hold(string key, TimeSpan time)
    {
        Run("xdotool", "keydown", key);
        Settle((int)time.TotalMilliseconds);
        Run("xdotool", "keyup", key);
        Settle(200);
    }

    private void Key(string key)
    {
        Run("xdotool", "keydown", key);
        Settle(150);
        Run("xdotool", "keyup", key);
        Settle(400);
    }

    private List<float> Headings()
    {
        lock (_headings)
        {
            return [.. _headings];
        }
    }

    private List<string> Output()
    {
        lock (_headings)
        {
            return [.. _output];
        }
    }

    private string WindowJson => Path.Combine(_sandbox, "config", "Deepwatch", "window.json");

    private string[] KeysOf(string action)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(WindowJson));
            return json.RootElement.GetProperty("keys").GetProperty(action).EnumerateArray().Select(k => k.GetString() ?? "").ToArray();
        }
        catch (Exception error) when (error is IOException or JsonException or KeyNotFoundException)
        {
            // Read while it was being replaced: asked again.
            return ["(unreadable)"];
        }
    }

    /// <summary>Where the layout puts the gameplay screen's buttons in a window of the test's size, followed through the same presses.</summary>
    private sealed class Layout
    {
        private readonly Engine _engine;

        /// <param name="gameplay">Level 2 with submarine 1, else the main menu.</param>
        public Layout(bool gameplay)
        {
            var store = new MemorySettingsStore();
            foreach (var key in new[] { "Consent", "ConsentSet", "Policy" })
            {
                store.SetInt(key, 1);
            }
            _engine = new Engine(new EngineOptions { TimeSource = new ManualTimeSource(), Store = store });
            _engine.MakeCurrent();
            SavedProgress.SetLevelNumber(2);
            GameContent.Register(_engine);
            string scene = SceneNames.MainMenu;
            string message = "";
            Assert.True(!gameplay || GameplayStart.TryPrepare(2, 1, out scene, out message), message);
            _engine.Screen.SetScreenSize(Width, Height);
            _engine.Scenes.LoadScene(scene);
            // Past the loading screen and the screen's easing in.
            for (int i = 0; i < 240; i++)
            {
                _engine.Step(0.02f);
            }
        }

        /// <summary>The button's centre in window pixels from the top-left, as xdotool counts them.</summary>
        public (int X, int Y) Centre(string name)
        {
            _engine.MakeCurrent();
            var at = _engine.Screen.CentreOf(name);
            return ((int)MathF.Round(at.X), (int)MathF.Round(Height - at.Y));
        }

        public void Click(string name)
        {
            _engine.MakeCurrent();
            _engine.Screen.Click(name);
            for (int i = 0; i < 30; i++)
            {
                _engine.Step(0.02f);
            }
        }
    }

    private void Press(Layout layout, string button)
    {
        var (x, y) = layout.Centre(button);
        Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Settle(250);
        // Held across several frames, so the program's per-frame poll sees the press.
        Run("xdotool", "mousedown", "1");
        Settle(200);
        Run("xdotool", "mouseup", "1");
        Settle(400);
        // Off every control again, so no button stays hovered or pressed under the pointer.
        Run("xdotool", "mousemove", "--window", _window, (Width / 2).ToString(CultureInfo.InvariantCulture), "8");
    }

    private Picture Shoot(string name)
    {
        string path = Path.Combine(_shots, name);
        Run("import", "-window", _window, "PNG32:" + path);
        var (width, height, rgba) = PngFile.Read(path);
        return new Picture(width, height, rgba);
    }

    /// <summary>A display of its own: a number no server holds (other runs share /tmp), answering before the program starts.</summary>
    private void StartDisplay()
    {
        for (int number = 140 + Environment.ProcessId % 40; number < 260; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            _displayName = ":" + number;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { _displayName, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }
            _display = Process.Start(start) ?? throw new InvalidOperationException("Could not start Xvfb.");
            _display.ErrorDataReceived += (_, _) => { };
            _display.OutputDataReceived += (_, _) => { };
            _display.BeginErrorReadLine();
            _display.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (!_display.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (RunStatus("xdotool", "getmouselocation") == 0)
                {
                    return;
                }
                Settle(100);
            }
            // Taken after all (a server of another run started there): the next number.
            StopDisplay();
        }
        throw new InvalidOperationException("No free display number for Xvfb.");
    }

    /// <summary>Ends the server so that it removes its lock and socket (a killed one leaves them behind).</summary>
    private void StopDisplay()
    {
        if (_display is null)
        {
            return;
        }
        if (!_display.HasExited)
        {
            RunStatus("kill", "-TERM", _display.Id.ToString(CultureInfo.InvariantCulture));
            if (!_display.WaitForExit(10_000))
            {
                _display.Kill();
                _display.WaitForExit(10_000);
            }
        }
        _display.Dispose();
        _display = null;
    }

    private void StartProgram(params string[] scene)
    {
        // The saved progress has level 2 unlocked and the privacy questions answered.
        string data = Directory.CreateDirectory(Path.Combine(_sandbox, "data", "Deepwatch")).FullName;
        File.WriteAllText(Path.Combine(data, FileSettingsStore.FileName), """{"Level":2,"levelConditions":2,"Submarine1":1,"Consent":1,"ConsentSet":1,"Policy":1}""");
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        string[] args = [ProgramPath(), "--mute", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
            "--frames", "1000000", .. scene];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environ(start);
        _program = Process.Start(start) ?? throw new InvalidOperationException("Could not start the program.");
        _program.StandardInput.Close();
        _program.ErrorDataReceived += (_, e) => Note(e.Data);
        _program.OutputDataReceived += (_, e) => Note(e.Data);
        _program.BeginErrorReadLine();
        _program.BeginOutputReadLine();
    }

    private void Note(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_headings)
        {
            _output.Add(line);
            if (line.StartsWith(HeadingLine, StringComparison.Ordinal))
            {
                _headings.Add(float.Parse(line[HeadingLine.Length..], CultureInfo.InvariantCulture));
            }
        }
    }

    private void Environ(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = _displayName;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_sandbox, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_sandbox, "data");
        start.Environment["HOME"] = _sandbox;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
    }

    private string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environ(start);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {tool}.");
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(20_000);
        return output;
    }

    private int RunStatus(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environ(start);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {tool}.");
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        return process.WaitForExit(20_000) ? process.ExitCode : -1;
    }

    private T WaitFor<T>(Func<T?> probe, string what) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Deadline)
        {
            Assert.False(_program is { HasExited: true }, $"the program ended while waiting for {what}:\n" + string.Join("\n", Output()));
            if (probe() is { } found)
            {
                return found;
            }
            Settle(100);
        }
        throw new TimeoutException($"Gave up waiting for {what}.\n" + string.Join("\n", Output()));
    }

    /// <summary>Lets the real program run on for a while (it draws at its own pace).</summary>
    private static void Settle(int milliseconds) => Task.Delay(milliseconds).Wait();

    private static void Stop(Process? process)
    {
        if (process is null)
        {
            return;
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    private static string? Tool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : Tool("dotnet") ?? "dotnet";

    private static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name;
        string configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Deepwatch.sln")))
        {
            root = root.Parent;
        }
        string path = Path.Combine(root?.FullName ?? "", "src", "Deepwatch.Desktop", "bin", configuration, tfm, "Deepwatch.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Build the program first.", path);
    }

    /// <summary>An RGBA screenshot.</summary>
    private sealed class Picture(int width, int height, byte[] rgba)
    {
        /// <summary>The share of pixels that differ clearly from the other picture's.</summary>
        public double DifferenceFrom(Picture other)
        {
            if (other.Width != Width || other.Height != Height)
            {
                return 1;
            }
            int differing = 0, total = 0;
            for (int i = 0; i < rgba.Length; i += 4 * 3)
            {
                total++;
                int d = Math.Abs(rgba[i] - other.Rgba[i]) + Math.Abs(rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(rgba[i + 2] - other.Rgba[i + 2]);
                if (d > 40)
                {
                    differing++;
                }
            }
            return differing / (double)total;
        }

        public int Width => width;

        public int Height => height;

        public byte[] Rgba => rgba;
    }
}
