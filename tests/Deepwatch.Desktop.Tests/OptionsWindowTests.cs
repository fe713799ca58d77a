using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Gameplay;
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using static Deepwatch.Desktop.Tests.DrivenWindow;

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

    private readonly DrivenWindow _driven = new("dw-options-", "options-screens", Deadline);

    public void Dispose() => _driven.Dispose();

    [SkippableFact]
    public void ASteeringKeyReboundInThePausedLevelSteersAtOnceAndTheOldKeyNoLonger()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        var layout = new Layout(gameplay: true);
        _driven.StartDisplay();
        StartProgram("--level", "2", "--submarine", "1");
        _driven.WaitForWindow();
        _driven.Run("xdotool", "windowfocus", "--sync", _driven.Window);

        // The old key steers right before anything is changed (so its silence later means something).
        float start = Pause(layout);
        float afterD = HoldUntilTurned(layout, "d", start, out _);
        Assert.True(Turn(start, afterD) > 0f, $"D turned the submarine left: {start:F1}° to {afterD:F1}°");
        var paused = _driven.Shoot("1-paused.png");

        Press(layout, OptionsOpener.ButtonName);
        layout.Click(OptionsOpener.ButtonName);
        var options = _driven.Shoot("2-options.png");
        Assert.True(options.DifferenceFrom(paused) > 0.2, "the options screen did not open over the pause popup");

        // Escape cancels a capture and does nothing else: the screen stays open and nothing is saved.
        Press(layout, OptionsScreen.RootName + " Key StickLeft");
        var capturing = _driven.Shoot("3-capturing.png");
        Assert.True(capturing.DifferenceFrom(options) > 0.001, "the key button did not start listening");
        Key("Escape");
        var cancelled = _driven.Shoot("4-capture-cancelled.png");
        Assert.True(cancelled.DifferenceFrom(options) < 0.05, "Escape closed the options screen");
        Assert.False(File.Exists(WindowJson) && KeysOf("StickLeft") is not ["A", "Left"], "a cancelled capture changed the keys");

        // Q belongs to "Roll left": bound to "Steer right" it moves there alone.
        Press(layout, OptionsScreen.RootName + " Key StickRight");
        Key("q");
        _driven.WaitFor(() => File.Exists(WindowJson) && KeysOf("StickRight") is ["Q"] ? "" : null, "window.json to bind Steer right to Q");
        Assert.Empty(KeysOf("RollLeft"));
        Assert.Equal(["A", "Left"], KeysOf("StickLeft"));
        _driven.Shoot("5-rebound.png");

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
        _driven.Shoot("6-old-key-held.png");
        Assert.True(Math.Abs(Turn(afterQ, afterOldKey)) < 0.1f, $"D still steers: {afterQ:F1}° to {afterOldKey:F1}° after {heldQ.TotalSeconds + 1:F1} s held");
    }

    [SkippableFact]
    public void TheOptionsScreenOpensFromTheMainMenuAndItsBackButtonIsNotUnderTheBanner()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        var layout = new Layout(gameplay: false);
        _driven.StartDisplay();
        StartProgram();
        _driven.WaitForWindow();

        // Until the menu has shown (and its banner, a second after it), a round may press nothing: tried again.
        var clock = Stopwatch.StartNew();
        Picture menu, options, closed;
        do
        {
            Assert.True(clock.Elapsed < Deadline, "the options screen never opened and closed from the main menu");
            Settle(1000);
            menu = _driven.Shoot("7-main-menu.png");
            Press(layout, OptionsOpener.ButtonName);
            layout.Click(OptionsOpener.ButtonName);
            options = _driven.Shoot("8-main-menu-options.png");
            Press(layout, OptionsScreen.RootName + " Back");
            layout.Click(OptionsScreen.RootName + " Back");
            closed = _driven.Shoot("9-main-menu-again.png");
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
                Assert.False(_driven.ProgramEnded, "the program ended:\n" + string.Join("\n", _driven.Output()));
                Settle(100);
            }
        }
        throw new TimeoutException("The program never reported the game paused.\n" + string.Join("\n", _driven.Output()));
    }

    private void Resume(Layout layout)
    {
        Press(layout, "BtnResume");
        layout.Click("BtnResume");
    }

    private void Hold(string key, TimeSpan time)
    {
        _driven.Run("xdotool", "keydown", key);
        Settle((int)time.TotalMilliseconds);
        _driven.Run("xdotool", "keyup", key);
        Settle(200);
    }

    private void Key(string key)
    {
        _driven.Run("xdotool", "keydown", key);
        Settle(150);
        _driven.Run("xdotool", "keyup", key);
        Settle(400);
    }

    /// <summary>The headings the program has reported, one each time the game's time stopped.</summary>
    private List<float> Headings() =>
        [.. _driven.Output().Where(line => line.StartsWith(HeadingLine, StringComparison.Ordinal))
            .Select(line => float.Parse(line[HeadingLine.Length..], CultureInfo.InvariantCulture))];

    private string WindowJson => Path.Combine(_driven.Sandbox, "config", "Deepwatch", "window.json");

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
        _driven.Run("xdotool", "mousemove", "--window", _driven.Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Settle(250);
        // Held across several frames, so the program's per-frame poll sees the press.
        _driven.Run("xdotool", "mousedown", "1");
        Settle(200);
        _driven.Run("xdotool", "mouseup", "1");
        Settle(400);
        // Off every control again, so no button stays hovered or pressed under the pointer.
        _driven.Run("xdotool", "mousemove", "--window", _driven.Window, (Width / 2).ToString(CultureInfo.InvariantCulture), "8");
    }

    private void StartProgram(params string[] scene)
    {
        // The saved progress has level 2 unlocked and the privacy questions answered.
        string data = Directory.CreateDirectory(Path.Combine(_driven.Sandbox, "data", "Deepwatch")).FullName;
        File.WriteAllText(Path.Combine(data, FileSettingsStore.FileName), """{"Level":2,"levelConditions":2,"Submarine1":1,"Consent":1,"ConsentSet":1,"Policy":1}""");
        _driven.StartProgram(Width, Height, 1000000, scene);
    }
}
