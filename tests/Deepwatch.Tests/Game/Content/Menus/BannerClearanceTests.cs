/*
 * Loads a menu scene, puts the banner up and casts a ray at the centre of the screen's main button
 * to see what a click there would hit. The level selection is tried at several window shapes,
 * since scaling moves the button and the banner relative to each other.
 */
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Ads;
using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Services.Advertising;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Menus;

/// <summary>The banner stays up over the menus once shown; the buttons a player needs there must not sit under it.</summary>
public class BannerClearanceTests
{
    [Theory]
    [InlineData(SceneNames.MainMenu, MainMenuScene.PlayButton, 1920, 1080)]
    [InlineData(SceneNames.ShipSelection, ShipSelectionScene.BattleButton, 1920, 1080)]
    [InlineData(SceneNames.LevelSelection, LevelSelectionScene.StartButton, 1920, 1080)]
    [InlineData(SceneNames.LevelSelection, LevelSelectionScene.StartButton, 1280, 720)]
    [InlineData(SceneNames.LevelSelection, LevelSelectionScene.StartButton, 1024, 768)]
    [InlineData(SceneNames.LevelSelection, LevelSelectionScene.StartButton, 2560, 1080)]
    public void A_click_on_the_centre_of_a_screens_main_button_reaches_it_while_the_banner_is_up(string scene, string button, int width, int height)
    {
        using var t = new TestEngine();
        t.Engine.MakeCurrent();
        t.Engine.Screen.SetScreenSize(width, height);
        _ = new RecordingServices(t.Engine);
        // Both values are stored before the scene loads, so it starts with them already set.
        t.Store.SetInt("Consent", 1);
        t.Store.SetInt("Policy", 1);
        var ads = HouseAdvertising.Register(t.Engine, HouseAdCards.Catalogue());
        GameContent.Register(t.Engine);
        t.LoadScene(scene);
        ads.Initialize();
        ads.ShowBanner();
        t.RunRealSeconds(2);
        // Without a banner on screen the raycast below would prove nothing, so its presence is
        // checked first.
        Assert.True(ads.IsBannerShown);

        var hit = t.Engine.Screen.Raycast(t.Engine.Screen.CentreOf(button));

        Assert.NotNull(hit);
        // The ray may stop at the button itself or at a child such as its label; any other object
        // means the click is caught on the way.
        Assert.True(hit.Transform == t.Engine.FindObject(button)!.Transform || hit.Transform.IsChildOf(t.Engine.FindObject(button)!.Transform),
            $"the click lands on \"{hit.Name}\"");
    }
}
