using System.Text.Json;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using static Deepwatch.Desktop.Tests.DrivenWindow;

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

    private readonly DrivenWindow _driven = new("dw-first-play-", "first-play-screens", TimeSpan.FromSeconds(90), pollMilliseconds: 200);

    public void Dispose() => _driven.Dispose();

    [SkippableFact]
    public void FromThePrivacyDialogIntoLevelTwoAndItsPausePopupWithThePointer()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        string progress = Directory.CreateDirectory(Path.Combine(_driven.Sandbox, "data", "Deepwatch")).FullName;
        File.WriteAllText(Path.Combine(progress, FileSettingsStore.FileName), $$"""{"{{SavedProgress.LevelKey}}":{{Level}}}""");
        _driven.StartDisplay();
        _driven.StartProgram(Width, Height, 100000);
        _driven.WaitForWindow();

        var menu = new Layout(SceneNames.MainMenu);
        Settle(2500);
        var policy = _driven.Shoot("1-privacy-dialog.png");
        Press(menu, MainMenuScene.AcceptButton);
        WaitForKey(SavedProgress.ConsentKey, 1);
        menu.Click(MainMenuScene.AcceptButton);
        Settle(800);
        var main = _driven.Shoot("2-main-menu.png");

        Press(menu, MainMenuScene.PlayButton);
        WaitForKey("Submarine1", 1);
        Settle(3000);
        var ships = _driven.Shoot("3-submarines.png");

        Press(new Layout(SceneNames.ShipSelection), ShipSelectionScene.BattleButton);
        _driven.WaitFor(() => Analytics().Contains("SubmarineSelected", StringComparison.Ordinal) ? "" : null, "the submarine's choice in the analytics");
        Settle(3000);
        var levels = new Layout(SceneNames.LevelSelection);
        var missions = _driven.Shoot("4-missions.png");
        Press(levels, LevelSelectionScene.Level(Level));
        Settle(600);
        var chosen = _driven.Shoot("5-level-2-chosen.png");
        // The advertising banner along the bottom covers the lower part of the start button: a
        // player presses what shows of it, and so does the test.
        _driven.Press(levels.NearTop(LevelSelectionScene.StartButton));
        WaitForKey(SavedProgress.CurrentLevelKey, Level);
        var hud = new GameplayLayout(Level);
        var advert = hud.AdButton;
        // Play opens behind a house advertisement; its button may be pressed after a short delay.
        var first = _driven.WaitFor(() => _driven.Shoot("6-advert.png") is var shot && (shot.HullGreen > 400 || shot.IsCyan(advert)) ? shot : null,
            "the gameplay screen or its advertisement");
        if (first.IsCyan(advert))
        {
            Settle(2500);
            _driven.Press(advert);
        }
        _driven.WaitFor(() => _driven.Shoot("7-level-2.png") is { HullGreen: > 400 } shot ? shot : null, "the gameplay screen's hull bar");
        Settle(2000);
        var playing = _driven.Shoot("7-level-2.png");

        Press(hud, "BtnPause");
        Settle(800);
        var paused = _driven.Shoot("8-pause-popup.png");
        Press(hud, "BtnResume");
        Settle(800);
        var resumed = _driven.Shoot("9-resumed.png");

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
        Assert.False(_driven.ProgramEnded, "the program ended during play");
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

    private void Press(Layout layout, string button) => _driven.Press(layout.Centre(button));

    private string Analytics()
    {
        string path = Path.Combine(_driven.Sandbox, "data", "Deepwatch", "analytics.jsonl");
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
        _driven.WaitFor(() => ReadKey(key) == value ? "" : null, $"the saved key \"{key}\" to read {value}");

    private int ReadKey(string key)
    {
        string path = Path.Combine(_driven.Sandbox, "data", "Deepwatch", FileSettingsStore.FileName);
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
}
