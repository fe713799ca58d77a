using System.Diagnostics;
using System.Text.Json;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// A returning player's first start of this program, driven by real pointer presses (xdotool) on
/// the buttons where the layout draws them: level 2 is unlocked but the privacy question was never
/// answered, so the dialog comes first; then the submarine, the level and play, and the pause popup.
/// Every screen is kept in the test's output folder ("first-play-screens"). Waits are on the real
/// program, always for a condition with a deadline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstPlayWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Level = 2;

    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-first-play-").FullName;
    private readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "first-play-screens")).FullName;
    private Process? _display;
    private Process? _program;
    private string _displayName = "";

    public void Dispose()
    {
        Stop(_program);
        Stop(_display);
        Directory.Delete(_sandbox, recursive: true);
    }

    [SkippableFact]
    public void FromThePrivacyDialogIntoLevelTwoAndItsPausePopupWithThePointer()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        string progress = Directory.CreateDirectory(Path.Combine(_sandbox, "data", "Deepwatch")).FullName;
        File.WriteAllText(Path.Combine(progress, FileSettingsStore.FileName), $$"""{"{{SavedProgress.LevelKey}}":{{Level}}}""");
        StartDisplay();
        StartProgram();
        string window = WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--name", GameWindow.Title).Split('\n')[0].Trim() is { Length: > 0 } id ? id : null,
            "the game's window");

        var menu = new Layout(SceneNames.MainMenu);
        Settle(2500);
        var policy = Shoot(window, "1-privacy-dialog.png");
        Press(window, menu, MainMenuScene.AcceptButton);
        WaitForKey(SavedProgress.ConsentKey, 1);
        menu.Click(MainMenuScene.AcceptButton);
        Settle(800);
        var main = Shoot(window, "2-main-menu.png");

        Press(window, menu, MainMenuScene.PlayButton);
        WaitForKey("Submarine1", 1);
        Settle(3000);
        var ships = Shoot(window, "3-submarines.png");

        Press(window, new Layout(SceneNames.ShipSelection), ShipSelectionScene.BattleButton);
        WaitFor(() => Analytics().Contains("SubmarineSelected", StringComparison.Ordinal) ? "" : null, "the submarine's choice in the analytics");
        Settle(3000);
        var levels = new Layout(SceneNames.LevelSelection);
        var missions = Shoot(window, "4-missions.png");
        Press(window, levels, LevelSelectionScene.Level(Level));
        Settle(600);
        var chosen = Shoot(window, "5-level-2-chosen.png");
        // The advertising banner along the bottom covers the lower part of the start button: a
        // player presses what shows of it, and so does the test.
        Press(window, levels.NearTop(LevelSelectionScene.StartButton));
        WaitForKey(SavedProgress.CurrentLevelKey, Level);
        var hud = new GameplayLayout(Level);
        var advert = hud.AdButton;
        // Play opens behind a house advertisement; its button may be pressed after a short delay.
        var first = WaitFor(() => Shoot(window, "6-advert.png") is var shot && (shot.HullGreen > 400 || shot.IsCyan(advert)) ? shot : null,
            "the gameplay screen or its advertisement");
        if (first.IsCyan(advert))
        {
            Settle(2500);
            Press(window, advert);
        }
        WaitFor(() => Shoot(window, "7-level-2.png") is { HullGreen: > 400 } shot ? shot : null, "the gameplay screen's hull bar");
        Settle(2000);
        var playing = Shoot(window, "7-level-2.png");

        Press(window, hud, "BtnPause");
        Settle(800);
        var paused = Shoot(window, "8-pause-popup.png");
        Press(window, hud, "BtnResume");
        Settle(800);
        var resumed = Shoot(window, "9-resumed.png");

        var pictures = new[] { policy, main, ships, missions, chosen, playing, paused };
        foreach (var picture in pictures)
        {
            Assert.True(picture.DistinctColours > 200, "a screenshot is (nearly) uniform");
        }
        for (int i = 1; i < pictures.Length; i++)
        {
            Assert.True(pictures[i].DifferenceFrom(pictures[i - 1]) > 0.01, $"screenshot {i + 1} looks like screenshot {i}");
        }
        // The popup dims the play and hides the hull bar under it; resuming brings both back.
        Assert.True(paused.HullGreen < playing.HullGreen / 2, "the pause popup did not cover the play");
        Assert.True(resumed.HullGreen > playing.HullGreen / 2, "resuming did not bring the play back");
        Assert.Equal(1, ReadKey(SavedProgress.ConsentKey));
        Assert.False(_program!.HasExited, "the program ended during play");
    }

    /// <summary>Where a scene's layout puts its buttons in a window of the test's size.</summary>
    private class Layout
    {
        protected Layout(Engine engine)
        {
            Engine = engine;
        }

        public Layout(string scene)
            : this(new Engine(new EngineOptions { TimeSource = new ManualTimeSource(), Store = new MemorySettingsStore() }))
        {
            GameContent.Register(Engine);
            Open(scene);
        }

        protected Engine Engine { get; }

        protected void Open(string scene)
        {
            Engine.Screen.SetScreenSize(Width, Height);
            Engine.Scenes.LoadScene(scene);
            // Past the screen's easing in: where everything finally stands.
            for (int i = 0; i < 120; i++)
            {
                Engine.Step(0.02f);
            }
        }

        /// <summary>The button's centre in window pixels from the top-left, as xdotool counts them.</summary>
        public (int X, int Y) Centre(string name)
        {
            Engine.MakeCurrent();
            var at = Engine.Screen.CentreOf(name);
            return ((int)MathF.Round(at.X), (int)MathF.Round(Height - at.Y));
        }

        /// <summary>A point just inside the button's top edge, in window pixels from the top-left.</summary>
        public (int X, int Y) NearTop(string name)
        {
            Engine.MakeCurrent();
            var rect = Engine.FindObject(name)?.GetBehaviour<Deepwatch.Platform.Screen.UiRect>()
                ?? throw new InvalidOperationException($"No laid-out object named \"{name}\".");
            var box = rect.ScreenRect;
            return ((int)MathF.Round(box.Center.X), (int)MathF.Round(Height - box.Top + 8f));
        }

        public void Click(string name)
        {
            Engine.MakeCurrent();
            Engine.Screen.Click(name);
            Engine.Step(0.02f);
            Engine.Step(0.02f);
        }
    }

    /// <summary>The gameplay screen of a level with submarine 1, opened as the level selection opens it; its pause popup open too.</summary>
    private sealed class GameplayLayout : Layout
    {
        public GameplayLayout(int level)
            : this(level, new ManualTimeSource())
        {
        }

        private GameplayLayout(int level, ManualTimeSource clock)
            : base(new Engine(new EngineOptions { TimeSource = clock, Store = new MemorySettingsStore() }))
        {
            GameContent.Register(Engine);
            Engine.MakeCurrent();
            SavedProgress.SetLevelNumber(level);
            SavedProgress.SetCurrentLevelNumber(level);
            GameManager.Instance.Submarine = 1;
            var advertising = Deepwatch.Platform.Services.Advertising.HouseAdvertising.Register(Engine, Deepwatch.Game.Content.Ads.HouseAdCards.Catalogue());
            advertising.Initialize();
            Engine.Services.Set<INetworkStatus>(new NetworkStatus(offline: false, () => clock.Now));
            Open(SceneNames.GamePlay(1));
            advertising.ShowInterstitial();
            Engine.Step(0.02f);
            AdButton = Centre("Ad Button");
            // Past the card's close delay, then closed as the player closes it.
            clock.Advance(5.0);
            Engine.Step(0.02f);
            Click("Ad Button");
            // The resume button is laid out only once the popup shows.
            Click("BtnPause");
        }

        /// <summary>Where the advertisement card's button stands.</summary>
        public (int X, int Y) AdButton { get; }
    }

    private void Press(string window, Layout layout, string button) => Press(window, layout.Centre(button));

    private void Press(string window, (int X, int Y) at)
    {
        var (x, y) = at;
        Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
        Settle(250);
        // Held across several frames, so the program's per-frame poll sees the press.
        Run("xdotool", "mousedown", "1");
        Settle(200);
        Run("xdotool", "mouseup", "1");
        Settle(300);
    }

    private Picture Shoot(string window, string name)
    {
        string path = Path.Combine(_shots, name);
        Run("import", "-window", window, "PNG32:" + path);
        var (width, height, rgba) = PngFile.Read(path);
        return new Picture(width, height, rgba);
    }

    private string Analytics()
    {
        string path = Path.Combine(_sandbox, "data", "Deepwatch", "analytics.jsonl");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private void WaitForKey(string key, int value) =>
        WaitFor(() => ReadKey(key) == value ? "" : null, $"the saved key \"{key}\" to read {value}");

    private int ReadKey(string key)
    {
        string path = Path.Combine(_sandbox, "data", "Deepwatch", FileSettingsStore.FileName);
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            return json.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : 0;
        }
        catch (Exception error) when (error is IOException or JsonException or InvalidOperationException)
        {
            return 0;
        }
    }

    private void StartDisplay()
    {
        for (int number = 150 + Environment.ProcessId % 40; number < 230; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }
            _displayName = ":" + number;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { _displayName, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }
            _display = Process.Start(start);
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{number}") ? "" : null, "the virtual display");
            return;
        }
        throw new InvalidOperationException("No free display number for Xvfb.");
    }

    private void StartProgram()
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in new[] { ProgramPath(), "--mute", "--width", Width.ToString(), "--height", Height.ToString(), "--frames", "100000" })
        {
            start.ArgumentList.Add(arg);
        }
        Environ(start);
        _program = Process.Start(start) ?? throw new InvalidOperationException("Could not start the program.");
        _program.StandardInput.Close();
        _program.ErrorDataReceived += (_, _) => { };
        _program.OutputDataReceived += (_, _) => { };
        _program.BeginErrorReadLine();
        _program.BeginOutputReadLine();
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

    private T WaitFor<T>(Func<T?> probe, string what) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            Assert.False(_program is { HasExited: true }, $"the program ended while waiting for {what}");
            if (probe() is { } found)
            {
                return found;
            }
            Settle(200);
        }
        throw new TimeoutException($"Gave up waiting for {what}.");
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
        public int DistinctColours
        {
            get
            {
                var seen = new HashSet<int>();
                for (int i = 0; i < rgba.Length; i += 4 * 7)
                {
                    seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                }
                return seen.Count;
            }
        }

        /// <summary>Whether the pixel is the bright cyan of an advertisement card's button.</summary>
        public bool IsCyan((int X, int Y) at)
        {
            int i = (at.Y * width + at.X) * 4;
            return rgba[i] < 140 && rgba[i + 1] > 180 && rgba[i + 2] > 200;
        }

        /// <summary>Pixels of the hull bar's full green in the top-left quarter, where the gameplay screen draws it.</summary>
        public int HullGreen
        {
            get
            {
                int count = 0;
                for (int y = 0; y < height / 4; y++)
                {
                    for (int x = 0; x < width / 2; x++)
                    {
                        int i = (y * width + x) * 4;
                        if (rgba[i + 1] > 180 && rgba[i] < 90 && rgba[i + 2] < 90)
                        {
                            count++;
                        }
                    }
                }
                return count;
            }
        }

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
