using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// The player's first road through the menus in the real program: real pointer presses (xdotool)
/// on a virtual display, where the screen layout draws each button, with a screenshot of every
/// screen (kept in the test's output folder, "menu-screens"). Waits here are on the real program,
/// always for a condition with a deadline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-menus-").FullName;
    private readonly string _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "menu-screens")).FullName;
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
    public void ThePlayerClicksThroughTheThreeMenusWithTheMouse()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        StartDisplay();
        StartProgram();
        string window = WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--name", GameWindow.Title).Split('\n')[0].Trim() is { Length: > 0 } id ? id : null,
            "the game's window");

        var menu = new Layout(SceneNames.MainMenu);
        Settle(2500);
        var policy = Shoot(window, "1-main-menu-policy.png");
        Press(window, menu, MainMenuScene.AcceptButton);
        WaitForKey("Consent", 1);
        WaitForKey("Policy", 1);
        menu.Click(MainMenuScene.AcceptButton);
        Settle(800);
        var main = Shoot(window, "2-main-menu.png");

        Press(window, menu, MainMenuScene.PlayButton);
        WaitForKey("Submarine1", 1);
        Settle(3000);
        var hangar = Shoot(window, "3-hangar.png");
        var ships = new Layout(SceneNames.ShipSelection);
        Press(window, ships, ShipSelectionScene.RightButton);
        ships.Click(ShipSelectionScene.RightButton);
        Settle(600);
        var locked = Shoot(window, "4-hangar-locked.png");
        Press(window, ships, ShipSelectionScene.UnlockButton(2));
        ships.Click(ShipSelectionScene.UnlockButton(2));
        Settle(600);
        var popup = Shoot(window, "5-hangar-not-enough-coins.png");
        Press(window, ships, ShipSelectionScene.Ok(ShipSelectionScene.NotEnoughCoinsPopup));
        ships.Click(ShipSelectionScene.Ok(ShipSelectionScene.NotEnoughCoinsPopup));
        Press(window, ships, ShipSelectionScene.LeftButton);
        ships.Click(ShipSelectionScene.LeftButton);
        Settle(400);
        Assert.Equal(0, ReadKey("Submarine2"));

        Press(window, ships, ShipSelectionScene.BattleButton);
        WaitForKey("Level", 1);
        Settle(3000);
        var levels = new Layout(SceneNames.LevelSelection);
        var missions = Shoot(window, "6-missions.png");
        Press(window, levels, LevelSelectionScene.Level(1));
        Press(window, levels, LevelSelectionScene.StartButton);
        Settle(1000);
        var loading = Shoot(window, "7-loading.png");
        Assert.Equal(1, ReadKey("levelConditions"));

        var pictures = new[] { policy, main, hangar, locked, popup, missions, loading };
        foreach (var picture in pictures)
        {
            Assert.True(picture.DistinctColours > 200, "a screenshot is (nearly) uniform");
        }
        // Every step changed what is on the screen.
        for (int i = 1; i < pictures.Length; i++)
        {
            Assert.True(pictures[i].DifferenceFrom(pictures[i - 1]) > 0.02, $"screenshot {i + 1} looks like screenshot {i}");
        }
    }

    [SkippableFact]
    public void TheKeyboardAnswersThePrivacyQuestionAndStartsPlay()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null, "needs Xvfb and xdotool");
        StartDisplay();
        StartProgram();
        string window = WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--name", GameWindow.Title).Split('\n')[0].Trim() is { Length: > 0 } id ? id : null,
            "the game's window");
        // The pointer rests on the dialog's text, so the keys go to the window and no button is hovered.
        Run("xdotool", "mousemove", "--window", window, (Width / 2).ToString(), (Height / 2 - 40).ToString());
        Settle(2500);

        Key("Return");
        WaitForKey("Consent", 1);
        Settle(500);
        Key("Down");
        Key("Up");
        Key("Return");
        WaitForKey("Submarine1", 1);
    }

    private void Key(string key)
    {
        Run("xdotool", "keydown", key);
        Settle(150);
        Run("xdotool", "keyup", key);
        Settle(250);
    }

    /// <summary>Where the layout puts the buttons of a scene in a window of the test's size, followed through the same clicks.</summary>
    private sealed class Layout
    {
        private readonly Engine _engine;

        public Layout(string scene)
        {
            _engine = new Engine(new EngineOptions { TimeSource = new ManualTimeSource(), Store = new MemorySettingsStore() });
            GameContent.Register(_engine);
            _engine.Screen.SetScreenSize(Width, Height);
            _engine.Scenes.LoadScene(scene);
            // Past the screen's easing in: where everything finally stands.
            for (int i = 0; i < 120; i++)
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
            _engine.Step(0.02f);
            _engine.Step(0.02f);
        }
    }

    private void Press(string window, Layout layout, string button)
    {
        var (x, y) = layout.Centre(button);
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

    private void WaitForKey(string key, int value) =>
        WaitFor(() => ReadKey(key) == value ? "" : null, $"the saved key \"{key}\" to read {value}");

    private int ReadKey(string key)
    {
        foreach (var file in Directory.EnumerateFiles(_sandbox, FileSettingsStore.FileName, SearchOption.AllDirectories))
        {
            if (file.Contains(Path.Combine("config", "Deepwatch"), StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                using var json = JsonDocument.Parse(File.ReadAllText(file));
                return FindInt(json.RootElement, key) ?? 0;
            }
            catch (IOException)
            {
                return 0;
            }
            catch (JsonException)
            {
                return 0;
            }
        }
        return 0;
    }

    private static int? FindInt(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == key && property.Value.ValueKind == JsonValueKind.Number)
            {
                return property.Value.GetInt32();
            }
            if (FindInt(property.Value, key) is { } nested)
            {
                return nested;
            }
        }
        return null;
    }

    private void StartDisplay()
    {
        for (int number = 70 + Environment.ProcessId % 40; number < 140; number++)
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
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(_program is { HasExited: true }, $"the program ended while waiting for {what}");
            if (probe() is { } found)
            {
                return found;
            }
            Settle(100);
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

/// <summary>The keys and pad buttons that move and press the menus' focus, as the host maps them.</summary>
public sealed class MenuKeyMappingTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Deepwatch.Desktop.Input.InputFrame _frame = new();
    private readonly Deepwatch.Desktop.Input.InputMapper _mapper = new(Deepwatch.Desktop.Input.KeyBindings.Default);

    public void Dispose() => _engine.Dispose();

    private void Frame()
    {
        _mapper.Apply(_frame, _engine.Input);
        _engine.Step(1f / 60f);
    }

    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Up, Deepwatch.Platform.Screen.NavigationInput.Up)]
    [InlineData(Raylib_cs.KeyboardKey.Down, Deepwatch.Platform.Screen.NavigationInput.Down)]
    [InlineData(Raylib_cs.KeyboardKey.Left, Deepwatch.Platform.Screen.NavigationInput.Left)]
    [InlineData(Raylib_cs.KeyboardKey.Right, Deepwatch.Platform.Screen.NavigationInput.Right)]
    [InlineData(Raylib_cs.KeyboardKey.Tab, Deepwatch.Platform.Screen.NavigationInput.Next)]
    [InlineData(Raylib_cs.KeyboardKey.Enter, Deepwatch.Platform.Screen.NavigationInput.Submit)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, Deepwatch.Platform.Screen.NavigationInput.Submit)]
    public void KeysMoveAndPressTheFocus(Raylib_cs.KeyboardKey key, string control)
    {
        _frame.SetKey(key, true);
        Frame();
        Assert.True(_engine.Input.Virtual.GetButtonDown(control));
        _frame.SetKey(key, false);
        Frame();
        Assert.False(_engine.Input.Virtual.GetButton(control));
    }

    [Fact]
    public void ShiftTabStepsBackAndNotForward()
    {
        _frame.SetKey(Raylib_cs.KeyboardKey.LeftShift, true);
        _frame.SetKey(Raylib_cs.KeyboardKey.Tab, true);
        Frame();
        Assert.True(_engine.Input.Virtual.GetButtonDown(Deepwatch.Platform.Screen.NavigationInput.Previous));
        Assert.False(_engine.Input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Next));
    }

    [Fact]
    public void ThePadsDirectionsStickAButtonAndBButtonDriveTheMenus()
    {
        _frame.GamepadPresent = true;
        _frame.DpadLeft = true;
        _frame.FaceDown = true;
        _frame.LeftStick = new Vector2(0f, 1f);
        Frame();
        var input = _engine.Input;
        Assert.True(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Left));
        Assert.True(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Up));
        Assert.True(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Submit));
        Assert.False(input.Device.GetKey(Deepwatch.Platform.Input.Key.Escape));

        _frame.Clear();
        _frame.GamepadPresent = true;
        _frame.FaceRight = true;
        Frame();
        Assert.True(input.Device.GetKeyDown(Deepwatch.Platform.Input.Key.Escape));
        Assert.False(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Up));
    }
}
