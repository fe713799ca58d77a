/*
 * Plays through the menus of the real program and checks the outcome in two ways: by the values it
 * saves and by screenshots. To know where to click, each mouse step asks a Layout, an in-process
 * engine that loads the same scene at the same size. After a press that changes the current
 * screen, the test repeats the click on that Layout, since the next button's place depends on it;
 * a new scene gets a new Layout. The second class needs no window: it maps keys and pad buttons
 * through InputMapper and reads the menu controls from the engine.
 */
using System.Numerics;
using System.Text.Json;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using static Deepwatch.Desktop.Tests.DrivenWindow;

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
    /// <summary>
    /// Used both for the program's window and for the Layout engines. The two must agree, or the
    /// computed button centres would miss.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly DrivenWindow _driven = new("dw-menus-", "menu-screens", TimeSpan.FromSeconds(60));

    public void Dispose() => _driven.Dispose();

    [SkippableFact]
    public void ThePlayerClicksThroughTheThreeMenusWithTheMouse()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool on an X display");
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null || Tool("import") is null, "needs Xvfb, xdotool and ImageMagick's import");
        _driven.StartDisplay();
        _driven.StartProgram(Width, Height, 100000);
        _driven.WaitForWindow();

        var menu = new Layout(SceneNames.MainMenu);
        // Gives the real menu time to finish easing in, so that the picture and the press meet a
        // screen at rest, as the Layout does.
        Settle(2500);
        var policy = _driven.Shoot("1-main-menu-policy.png");
        Press(menu, MainMenuScene.AcceptButton);
        WaitForKey("Consent", 1);
        WaitForKey("Policy", 1);
        // Repeated on the model only after the program has saved both answers; from here on, both
        // have the dialog closed.
        menu.Click(MainMenuScene.AcceptButton);
        Settle(800);
        var main = _driven.Shoot("2-main-menu.png");

        // Play needs no repeat on the model, because the next scene gets its own Layout.
        Press(menu, MainMenuScene.PlayButton);
        WaitForKey("Submarine1", 1);
        Settle(3000);
        var hangar = _driven.Shoot("3-hangar.png");
        var ships = new Layout(SceneNames.ShipSelection);
        Press(ships, ShipSelectionScene.RightButton);
        ships.Click(ShipSelectionScene.RightButton);
        Settle(600);
        var locked = _driven.Shoot("4-hangar-locked.png");
        // The right arrow has brought up submarine 2. Trying to unlock it without the coins must
        // open the popup and buy nothing.
        Press(ships, ShipSelectionScene.UnlockButton(2));
        ships.Click(ShipSelectionScene.UnlockButton(2));
        Settle(600);
        var popup = _driven.Shoot("5-hangar-not-enough-coins.png");
        Press(ships, ShipSelectionScene.Ok(ShipSelectionScene.NotEnoughCoinsPopup));
        ships.Click(ShipSelectionScene.Ok(ShipSelectionScene.NotEnoughCoinsPopup));
        // Back to submarine 1, the one that is owned, before going on to battle.
        Press(ships, ShipSelectionScene.LeftButton);
        ships.Click(ShipSelectionScene.LeftButton);
        Settle(400);
        // Checked after the popup is closed: the refused purchase must not have been saved.
        Assert.Equal(0, ReadKey("Submarine2"));

        Press(ships, ShipSelectionScene.BattleButton);
        WaitForKey("Level", 1);
        Settle(3000);
        var levels = new Layout(SceneNames.LevelSelection);
        var missions = _driven.Shoot("6-missions.png");
        Press(levels, LevelSelectionScene.Level(1));
        Press(levels, LevelSelectionScene.StartButton);
        Settle(1000);
        var loading = _driven.Shoot("7-loading.png");
        Assert.Equal(1, ReadKey("levelConditions"));

        // Kept in the order they were taken, because the loop below compares each picture with the
        // one before it.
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
        // ImageMagick's import isn't asked for here, since this test takes no screenshots.
        Skip.If(Tool("Xvfb") is null || Tool("xdotool") is null, "needs Xvfb and xdotool");
        _driven.StartDisplay();
        _driven.StartProgram(Width, Height, 100000);
        string window = _driven.WaitForWindow();
        // The pointer rests on the dialog's text, so the keys go to the window and no button is hovered.
        _driven.Run("xdotool", "mousemove", "--window", window, (Width / 2).ToString(), (Height / 2 - 40).ToString());
        Settle(2500);

        Key("Return");
        WaitForKey("Consent", 1);
        Settle(500);
        // Moves the focus about before pressing again. The second Return must land on Play, which
        // shows in Submarine1, the same key that the Play button saves in the mouse test.
        Key("Down");
        Key("Up");
        Key("Return");
        WaitForKey("Submarine1", 1);
    }

    private void Key(string key)
    {
        // Held for 150 ms and not just tapped, so that a program reading its keys once a frame
        // sees the key down.
        _driven.Run("xdotool", "keydown", key);
        Settle(150);
        _driven.Run("xdotool", "keyup", key);
        Settle(250);
    }

    /// <summary>Where the layout puts the buttons of a scene in a window of the test's size, followed through the same clicks.</summary>
    private sealed class Layout
    {
        private readonly Engine _engine;

        public Layout(string scene)
        {
            // Runs on manual time and keeps settings in memory, so the model opens no window and
            // shares no saved data with the program. Its store starts empty, like that of a player
            // on a first run.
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
            // A test may hold several Layouts, each with its own engine, so this one is made
            // current before its screen is used.
            _engine.MakeCurrent();
            var at = _engine.Screen.CentreOf(name);
            // The engine measures y from the bottom: a button at y 700 in a window 720 high is 20
            // pixels from the top.
            return ((int)MathF.Round(at.X), (int)MathF.Round(Height - at.Y));
        }

        public void Click(string name)
        {
            _engine.MakeCurrent();
            _engine.Screen.Click(name);
            // Steps the model on by 0.04 s so that it can act on the click before the next centre
            // is asked for.
            _engine.Step(0.02f);
            _engine.Step(0.02f);
        }
    }

    private void Press(Layout layout, string button) => _driven.Press(layout.Centre(button));

    private void WaitForKey(string key, int value) =>
        _driven.WaitFor(() => ReadKey(key) == value ? "" : null, $"the saved key \"{key}\" to read {value}");

    /// <summary>
    /// Reads a number from the settings the program saved in the sandbox. A missing file, a missing
    /// key and an unreadable file all give 0, so a wait for 1 simply tries again. The first file
    /// outside the config folder decides.
    /// </summary>
    private int ReadKey(string key)
    {
        foreach (var file in Directory.EnumerateFiles(_driven.Sandbox, FileSettingsStore.FileName, SearchOption.AllDirectories))
        {
            // The program's config folder is passed over, so that a file of the same name there
            // isn't taken for the saved progress.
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

    /// <summary>
    /// Searches depth first, so the key may sit at any level of nested objects: "Level" is found in
    /// {"a":{"Level":1}} as 1. Arrays aren't entered, and a property with the right name but no
    /// number is passed over.
    /// </summary>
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
}

/// <summary>The keys and pad buttons that move and press the menus' focus, as the host maps them.</summary>
public sealed class MenuKeyMappingTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Deepwatch.Desktop.Input.InputFrame _frame = new();
    private readonly Deepwatch.Desktop.Input.InputMapper _mapper = new(Deepwatch.Desktop.Input.KeyBindings.Default);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The step follows the mapping, so the tests can read press edges as well as held buttons.
    /// </summary>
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
        // Let go again to show that the control follows the key and doesn't stay pressed.
        _frame.SetKey(key, false);
        Frame();
        Assert.False(_engine.Input.Virtual.GetButton(control));
    }

    [Fact]
    public void ShiftTabStepsBackAndNotForward()
    {
        // Shift changes what Tab means: Previous must replace Next and not come on top of it, or
        // the focus would end where it began.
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
        // The stick points up while the pad's cross points left, so both sources must come through
        // in the same frame.
        _frame.LeftStick = new Vector2(0f, 1f);
        Frame();
        var input = _engine.Input;
        Assert.True(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Left));
        Assert.True(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Up));
        Assert.True(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Submit));
        Assert.False(input.Device.GetKey(Deepwatch.Platform.Input.Key.Escape));

        _frame.Clear();
        // Clear empties the whole frame, so the pad has to be marked present again before its
        // buttons count.
        _frame.GamepadPresent = true;
        _frame.FaceRight = true;
        Frame();
        // The B button arrives as the Escape key on the Device channel, not as a menu control, and
        // the stick's Up has ended with the cleared frame.
        Assert.True(input.Device.GetKeyDown(Deepwatch.Platform.Input.Key.Escape));
        Assert.False(input.Virtual.GetButton(Deepwatch.Platform.Screen.NavigationInput.Up));
    }
}
