/*
 * Turns fixed popup descriptions into hidden screen objects for gameplay, and builds the level
 * stories and loading screens in the same way. Build lays a PopupContent out from top to bottom,
 * while Story and Loading use fixed positions. Buttons go through Bound, which uses one operation
 * string both as the object's name and as its binding to the screen. Each builder ends in Hidden,
 * which attaches the fade and deactivates the root. The caller receives that root and must
 * activate it to show it; no built object is kept here.
 */
using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>A popup's button: its object's name is the screen operation it runs.</summary>
public readonly record struct PopupAction(string Operation, string Label);

/// <summary>What a popup says and offers.</summary>
internal sealed record PopupContent(string Title, Color Accent, string Line, PopupAction Primary, IReadOnlyList<PopupAction> Secondary, bool ShowsCoins = false);

/// <summary>
/// The popups: a dimmed screen, a centred panel with a title, an accent line, a message, optionally
/// the coins won, one large primary button and a row of secondary ones; all built hidden.
/// </summary>
internal static class HudPopups
{
    /// <summary>
    /// Here it only feeds the "+200 COINS" label; building or showing a popup pays nothing out.
    /// </summary>
    public const int CoinsPerWin = 200;

    public static PopupContent Pause { get; } = new("PAUSED", HudStyle.Friendly, "The hunt can wait.",
        new("BtnResume", "RESUME"), [new("BtnReplay", "REPLAY"), new("BtnMenu", "MENU")]);

    public static PopupContent Failed { get; } = new("SUBMARINE LOST", HudStyle.Hostile, "Watch a short video to return to the fight where you left it.",
        new("ShowRewardedAd", "REVIVE"), [new("BtnReplay", "REPLAY"), new("BtnMenu", "MENU")]);

    public static PopupContent Won { get; } = new("MISSION COMPLETE", HudStyle.Friendly, "The waters are clear. Well hunted, captain.",
        new("BtnNextLevel", "NEXT LEVEL"), [new("BtnReplay", "REPLAY"), new("BtnMenu", "MENU")], ShowsCoins: true);

    /// <summary>
    /// With no next level to offer, MENU takes the primary place, and REPLAY, alone in its row,
    /// becomes as wide as the primary button.
    /// </summary>
    public static PopupContent LastWon { get; } = new("CAMPAIGN COMPLETE", HudStyle.Friendly, "All fifteen missions cleared. The deep is yours.",
        new("BtnMenu", "MENU"), [new("BtnReplay", "REPLAY")], ShowsCoins: true);

    public static PopupContent RateUs { get; } = new("ENJOYING DEEPWATCH?", HudStyle.Coin, "A rating in the store helps the crew a lot.",
        new("BtnRateUs", "RATE NOW"), [new("BtnNo", "NOT NOW")]);

    /// <summary>
    /// The empty secondary list makes Build leave out the second row and the gap above it, so the
    /// panel ends below OK.
    /// </summary>
    public static PopupContent FailedConnection { get; } = new("NO VIDEO", HudStyle.Hostile, "The video could not be shown. Check the connection and try again.",
        new("FailedPopupOk", "OK"), []);

    public static SceneObject Build(HudWidgets w, Transform root, GamePlayScript screen, string name, PopupContent content)
    {
        var popup = w.Fill(name, root).SceneObject;
        // The panel's picture lets pointers through, so this dim is what stops a press beside the
        // buttons from reaching controls behind the popup.
        w.Cover(name + " Dim", popup.Transform, HudStyle.Dim, blocks: true);

        const float top = 50f, title = 84f, line = 40f, message = 100f, coins = 84f, gap = 28f, bottom = 48f;
        var primary = HudLayout.PrimaryButtonSize;
        var secondary = HudLayout.SecondaryButtonSize;
        // Must add up the same steps by which y moves down below, or the bottom margin is lost.
        // Pause comes to 350 plus both button heights plus a 19.6 gap; Won adds 84 for the coins.
        float height = top + title + line + message + (content.ShowsCoins ? coins : 0f) + gap + primary.Y
            + (content.Secondary.Count > 0 ? gap * 0.7f + secondary.Y : 0f) + bottom;
        var size = new Vector2(HudLayout.PopupWidth, height);
        var panel = w.PopupPanel("Panel", popup.Transform, size);
        var t = panel.Transform;

        // A cursor measured down from the panel's top edge, hence negative. Each row is centred
        // half its height below the cursor, which then drops by the full height: the title sits at
        // -92 and leaves y at -134.
        float y = -top;
        w.Label("Title", t, HudWidgets.TopCentre, new Vector2(0f, y - title * 0.5f), new Vector2(size.X - 80f, title), content.Title, HudStyle.LargeText, content.Accent, bold: true);
        y -= title;
        w.Bar("Accent", t, HudWidgets.TopCentre, new Vector2(0f, y - line * 0.5f), new Vector2(140f, 6f), content.Accent, 3f);
        y -= line;
        // The slot is 100 units high whatever the text's length; nothing is measured, so a longer
        // message needs a larger constant.
        w.Label("Message", t, HudWidgets.TopCentre, new Vector2(0f, y - message * 0.5f), new Vector2(size.X - 140f, message), content.Line, HudStyle.SmallText, HudStyle.TextDim);
        y -= message;
        if (content.ShowsCoins)
        {
            // The radius is half the height, which gives round ends. The 70-unit row sits in an
            // 84-unit slot, leaving 7 above and below.
            var row = w.Panel("Coins", t, HudWidgets.TopCentre, new Vector2(0f, y - coins * 0.5f), new Vector2(340f, 70f), 35f);
            row.Color = HudStyle.Coin;
            w.Picture("Coin", row.Transform, HudWidgets.MiddleLeft, new Vector2(52f, 0f), new Vector2(44f),
                w.Sprites.Disc(44f, HudStyle.Coin, new Color(1f, 0.95f, 0.7f), 4f));
            w.Label("Coins Won", row.Transform, HudWidgets.Centre, new Vector2(30f, 0f), new Vector2(240f, 60f), "+" + CoinsPerWin + " COINS", HudStyle.MediumText, HudStyle.Coin, bold: true);
            y -= coins;
        }
        y -= gap;
        Bound(w, t, screen, content.Primary, new Vector2(0f, y - primary.Y * 0.5f), primary, primary: true);
        y -= primary.Y;
        int count = content.Secondary.Count;
        if (count > 0)
        {
            y -= gap * 0.7f;
            float spacing = 20f;
            // Secondary buttons share the primary's width, so both rows line up; only the height
            // of SecondaryButtonSize is used. HudWidgets.Button raises any side below 96, so a
            // list long enough to push the width under that would make neighbours overlap.
            float width = count == 1 ? primary.X : (primary.X - spacing * (count - 1)) / count;
            for (int i = 0; i < count; i++)
            {
                // Centres run from the left edge of the primary button. Were it 420 wide, two
                // buttons would be 200 each, centred at -110 and 110.
                float x = -primary.X * 0.5f + width * 0.5f + i * (width + spacing);
                Bound(w, t, screen, content.Secondary[i], new Vector2(x, y - secondary.Y * 0.5f), new Vector2(width, secondary.Y), primary: false);
            }
        }
        Hidden(popup);
        return popup;
    }

    /// <summary>A level's story: the mission's number and text, and an OK that starts the level.</summary>
    public static SceneObject Story(HudWidgets w, Transform root, GamePlayScript screen, int level, string? text)
    {
        var story = w.Fill("Story " + level, root).SceneObject;
        // A level without text still gets its named object, but an empty one: activating it shows
        // nothing, blocks no pointers and offers no OK.
        if (text is not null)
        {
            w.Cover("Story " + level + " Dim", story.Transform, HudStyle.Dim, blocks: true);
            var size = new Vector2(1100f, 560f);
            var panel = w.PopupPanel("Panel", story.Transform, size);
            var t = panel.Transform;
            w.Label("Title", t, HudWidgets.TopCentre, new Vector2(0f, -92f), new Vector2(size.X - 80f, 84f), "MISSION " + level, HudStyle.LargeText, HudStyle.Friendly, bold: true);
            w.Bar("Accent", t, HudWidgets.TopCentre, new Vector2(0f, -154f), new Vector2(140f, 6f), HudStyle.Friendly, 3f);
            w.Label("Story Text", t, HudWidgets.TopCentre, new Vector2(0f, -270f), new Vector2(size.X - 140f, 200f), text, HudStyle.SmallText, HudStyle.Text);
            // Measured from the panel's bottom edge: -560 + 106 puts the button's centre at -454.
            Bound(w, t, screen, new PopupAction("BtnOk", "OK"), new Vector2(0f, -size.Y + 48f + 58f), HudLayout.PrimaryButtonSize, primary: true);
        }
        Hidden(story);
        return story;
    }

    /// <summary>A loading screen: opaque, a spinner, a line, and a note when an advertisement comes first.</summary>
    public static SceneObject Loading(HudWidgets w, Transform root, string name, string? note)
    {
        var screen = w.Cover(name, root, HudStyle.LoadingBackdrop, blocks: true).SceneObject;
        var t = screen.Transform;
        w.Picture("Spinner Track", t, HudWidgets.Centre, new Vector2(0f, 60f), new Vector2(128f), w.Sprites.Ring(128f, 10f), Color.White.WithAlpha(0.12f));
        // The same size and thickness as the track, so both images share one cached sprite and
        // overlap exactly; only the tint differs.
        var ring = w.Picture("Spinner", t, HudWidgets.Centre, new Vector2(0f, 60f), new Vector2(128f), w.Sprites.Ring(128f, 10f), HudStyle.Friendly);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        screen.AddBehaviour<LoadingSpinner>(s => s.Ring = ring);
        w.Label("Loading Text", t, HudWidgets.Centre, new Vector2(0f, -60f), new Vector2(800f, 60f), "LOADING", HudStyle.MediumText, HudStyle.Text, bold: true);
        if (note is not null)
        {
            w.Label("Loading Note", t, HudWidgets.Centre, new Vector2(0f, -120f), new Vector2(900f, 44f), note, HudStyle.SmallText, HudStyle.TextDim);
        }
        Hidden(screen);
        return screen;
    }

    /// <summary>Hidden, and faded in each time it is shown.</summary>
    private static void Hidden(SceneObject popup)
    {
        // The group comes first because FadeIn is handed it on creation. Deactivating comes last,
        // once the content is complete.
        var group = popup.AddBehaviour<UiGroup>();
        popup.AddBehaviour<FadeIn>(f => f.Group = group);
        popup.SetActive(false);
    }

    /// <summary>
    /// Renaming an operation in a PopupContent therefore changes the object's name too, and
    /// anything that finds the button by it.
    /// </summary>
    private static void Bound(HudWidgets w, Transform parent, GamePlayScript screen, PopupAction action, Vector2 at, Vector2 size, bool primary) =>
        w.Button(action.Operation, parent, HudWidgets.TopCentre, at, size, action.Label, primary).Bind(screen, action.Operation);
}
