/*
 * Walks through the main menu, the submarine selection and the level selection by keyboard,
 * following which object has the focus after each press. Tap and Back press and release over two
 * frames, and Focused names the object the FocusNavigator currently holds. An open dialog or popup
 * takes the focus, and closing it gives the menu back, so the order of presses matters throughout.
 * Results are read from the store, the visible objects and the active scene.
 */
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Storage;

namespace Deepwatch.Tests.Menus;

/// <summary>The three menus driven without a pointer: the focus keys, Enter and the back key.</summary>
public class MenuKeyboardTests
{
    /// <summary>
    /// The control is down for one frame and up for the next, so two taps in a row count as two
    /// presses and not as one long hold.
    /// </summary>
    private static void Tap(MenuFixture f, string control)
    {
        f.T.Virtual.SetButton(control, true);
        f.T.Step();
        f.T.Virtual.SetButton(control, false);
        f.T.Step();
    }

    /// <summary>
    /// The back key goes through the device as a real key, unlike the focus controls, which are
    /// virtual buttons.
    /// </summary>
    private static void Back(MenuFixture f)
    {
        f.T.Device.SetKey(Key.Escape, true);
        f.T.Step();
        f.T.Device.SetKey(Key.Escape, false);
        f.T.Step();
    }

    /// <summary>
    /// Returns null when nothing has the focus, a state the loading screen brings about.
    /// </summary>
    private static string? Focused(MenuFixture f) => f.T.Engine.FindBehaviour<FocusNavigator>()!.Focused?.ObjectName;

    [Fact]
    public void The_policy_dialog_is_answered_with_enter_and_the_focus_returns_to_play()
    {
        using var f = new MenuFixture();
        f.Open(SceneNames.MainMenu);
        Assert.Equal(MainMenuScene.AcceptButton, Focused(f));
        Tap(f, NavigationInput.Submit);
        Assert.Equal(1, f.Store.GetInt("Consent"));
        Assert.Equal(MainMenuScene.PlayButton, Focused(f));

        Tap(f, NavigationInput.Down);
        Assert.Equal(MainMenuScene.RateButton, Focused(f));
        // Up undoes the Down above, so the following Submit presses Play and not Rate.
        Tap(f, NavigationInput.Up);
        Tap(f, NavigationInput.Submit);
        f.RunUntilScene(SceneNames.ShipSelection, maxFrames: 5);
    }

    [Fact]
    public void In_the_hangar_the_arrows_reach_the_browsing_buttons_and_the_back_key_closes_a_popup_then_leaves()
    {
        using var f = new MenuFixture();
        f.Open(SceneNames.ShipSelection);
        Assert.Equal(ShipSelectionScene.BattleButton, Focused(f));
        // Walk to the right-hand browsing arrow and press it.
        for (int i = 0; i < 8 && Focused(f) != ShipSelectionScene.RightButton; i++)
        {
            Tap(f, NavigationInput.Next);
        }
        // The walk stops after eight taps, so a focus order that misses the arrow fails here
        // instead of looping forever.
        Assert.Equal(ShipSelectionScene.RightButton, Focused(f));
        Tap(f, NavigationInput.Submit);
        f.T.Engine.MakeCurrent();
        Assert.Equal(2, GameManager.Instance.Submarine);

        // The store holds no coins, so unlocking submarine 2 brings up the popup, and its OK
        // button takes the focus.
        f.Click(ShipSelectionScene.UnlockButton(2));
        Assert.True(f.IsShown(ShipSelectionScene.NotEnoughCoinsPopup));
        Assert.Equal(ShipSelectionScene.Ok(ShipSelectionScene.NotEnoughCoinsPopup), Focused(f));
        Back(f);
        Assert.False(f.IsShown(ShipSelectionScene.NotEnoughCoinsPopup));
        Assert.Equal(SceneNames.ShipSelection, f.ActiveScene);

        // The first back press was used up by the popup; with nothing open, this one leaves for
        // the main menu.
        Back(f);
        f.RunUntilScene(SceneNames.MainMenu, maxFrames: 3);
    }

    [Fact]
    public void On_the_mission_strip_the_arrows_choose_a_level_and_enter_starts_it()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Level", 15);
        store.SetInt("levelConditions", 1);
        using var f = new MenuFixture(store);
        f.Open(SceneNames.LevelSelection);
        Assert.Equal(LevelSelectionScene.StartButton, Focused(f));
        Tap(f, NavigationInput.Up);
        Assert.StartsWith("Level ", Focused(f));
        string first = Focused(f)!;
        // Fourteen steps are enough from any card: level 1 needs all of them (1 + 14 = 15), and
        // from a later card the surplus presses must stay on level 15.
        for (int i = 0; i < 14; i++)
        {
            Tap(f, NavigationInput.Right);
        }
        Assert.Equal(LevelSelectionScene.Level(15), Focused(f));
        Assert.NotEqual(first, Focused(f));
        // The strip slid so the focused card is on screen.
        f.T.Engine.Screen.RefreshLayout();
        // The rectangle is read after the layout refresh, since the strip has moved under the
        // card.
        var card = f.T.Engine.FindObject(LevelSelectionScene.Level(15))!.GetBehaviour<UiRect>()!.ScreenRect;
        Assert.True(card.Right <= f.T.Engine.Screen.Width, $"card at {card}");

        // Enter on a card chooses the level; starting takes a second Enter on the start button,
        // which then stores 15.
        Tap(f, NavigationInput.Submit);
        Assert.True(f.IsShown(LevelSelectionScene.Outline(15)));
        Tap(f, NavigationInput.Down);
        Assert.Equal(LevelSelectionScene.StartButton, Focused(f));
        Tap(f, NavigationInput.Submit);
        Assert.Equal(15, store.GetInt("levelConditions"));
        // The loading screen holds the focus: the back key does not leave mid-load.
        Back(f);
        Assert.Equal(SceneNames.LevelSelection, f.ActiveScene);
        Assert.Null(Focused(f));
    }
}
