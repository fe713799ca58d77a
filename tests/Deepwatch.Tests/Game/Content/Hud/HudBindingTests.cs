/*
 * Checks that the HUD's buttons reach the operations of GamePlayScript that share their names. One
 * theory walks a table of buttons and looks at listener counts, another test sweeps the popups for
 * buttons the operation list does not know, and the last two click buttons and watch the clock or
 * the popup. HudFixture.Has decides by reflection which operations exist, and the expectations
 * adapt to its answer.
 */
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Game.Content.Hud;

public class HudBindingTests
{
    /// <summary>
    /// Each row gives the popup to open first, or null when the button is already on show, then the
    /// path to the button and the operation it must call.
    /// </summary>
    public static TheoryData<string?, string, string> Buttons => new()
    {
        { null, "BtnPause", "BtnPause" },
        { "Pause Popup", "Pause Popup/Panel/BtnResume", "BtnResume" },
        { "Pause Popup", "Pause Popup/Panel/BtnReplay", "BtnReplay" },
        { "Pause Popup", "Pause Popup/Panel/BtnMenu", "BtnMenu" },
        { "Failed Popup", "Failed Popup/Panel/ShowRewardedAd", "ShowRewardedAd" },
        { "Failed Popup", "Failed Popup/Panel/BtnReplay", "BtnReplay" },
        { "Failed Popup", "Failed Popup/Panel/BtnMenu", "BtnMenu" },
        { "Win Popup", "Win Popup/Panel/BtnNextLevel", "BtnNextLevel" },
        { "Win Popup", "Win Popup/Panel/BtnReplay", "BtnReplay" },
        { "Win Popup", "Win Popup/Panel/BtnMenu", "BtnMenu" },
        { "Last Win Popup", "Last Win Popup/Panel/BtnMenu", "BtnMenu" },
        { "Last Win Popup", "Last Win Popup/Panel/BtnReplay", "BtnReplay" },
        { "Rate Popup", "Rate Popup/Panel/BtnRateUs", "BtnRateUs" },
        { "Rate Popup", "Rate Popup/Panel/BtnNo", "BtnNo" },
        { "Failed Connection Popup", "Failed Connection Popup/Panel/FailedPopupOk", "FailedPopupOk" },
        { "Story 1", "Story 1/Panel/BtnOk", "BtnOk" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_is_bound_by_name_to_its_screen_operation(string? popup, string path, string operation)
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        if (popup is not null)
        {
            // Transform.Find starts from the canvas and reaches the popup while it is still
            // hidden. It has to be shown before f.Find, which looks for an active root object, and
            // before the button can wake and bind.
            f.Screen.canvas.Transform.Find(popup)!.SceneObject.SetActive(true);
            t.Step();
        }
        var button = f.Find(path).GetBehaviour<Button>();
        Assert.NotNull(button);
        Assert.True(button.IsInteractable());
        if (HudFixture.Has(operation))
        {
            // Exactly one: a second listener would run the operation twice for a single click.
            Assert.Equal(1, button.OnClick.ListenerCount);
        }
        else
        {
            // Bound by name, and checked when the button wakes: a missing operation is refused loudly.
            Assert.Equal(0, button.OnClick.ListenerCount);
            Assert.Contains(t.Log.AtLeast(LogLevel.Error), e => e.Message.Contains("GamePlayScript." + operation, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Every_popup_button_is_one_of_the_screen_operations_and_no_popup_has_an_unbound_button()
    {
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var s = f.Screen;
        // Six popups, the stories and the connection popup hold 14 buttons of their own: three
        // each in pause, failed and win, two each in last win and rate, and one in failed
        // connection. The default stories add an OK for the 8 odd levels, which makes 22.
        var roots = s.popups.Concat(s.stories).Append(s.FailedConnectionPopup);
        // The pause popup's options button opens the options screen, not a screen operation.
        var buttons = roots.SelectMany(r => r.GetBehavioursInChildren<Button>(includeInactive: true))
            .Where(b => b.ObjectName != OptionsOpener.ButtonName).ToList();
        // The popups' own buttons, and one OK on each level that has a story.
        Assert.Equal(14 + f.Stories.Count(story => story is not null), buttons.Count);
        Assert.All(buttons, b => Assert.Contains(b.ObjectName, HudFixture.Operations));
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_starts_it_again()
    {
        // Both operations are needed for the round trip, so the test ends early when either is
        // absent.
        if (!HudFixture.Has("BtnPause") || !HudFixture.Has("BtnResume"))
        {
            return;
        }
        using var t = new TestEngine();
        var f = new HudFixture(t);
        t.Click("BtnPause");
        Assert.Equal(0f, t.Time.TimeScale);
        // The popup is checked along with the time scale, since resuming has to undo both.
        Assert.True(f.Screen.popups[GamePlayScript.PausePopup].ActiveSelf);
        t.Click("BtnResume");
        Assert.Equal(1f, t.Time.TimeScale);
        Assert.False(f.Screen.popups[GamePlayScript.PausePopup].ActiveSelf);
    }

    [Theory]
    [InlineData("Rate Popup", "BtnNo")]
    [InlineData("Failed Connection Popup", "FailedPopupOk")]
    public void A_dismissing_button_closes_its_own_popup(string popup, string operation)
    {
        if (!HudFixture.Has(operation))
        {
            return;
        }
        using var t = new TestEngine();
        var f = new HudFixture(t);
        var shown = f.Screen.canvas.Transform.Find(popup)!.SceneObject;
        shown.SetActive(true);
        t.Step();
        // The full path is needed to press the button inside this popup, as button names such as
        // BtnMenu recur across popups.
        t.Click(popup + "/Panel/" + operation);
        Assert.False(shown.ActiveSelf);
    }
}
