/*
 * Builds the full-screen card once, inactive, and reuses it for each advertisement. Open copies a
 * card's content in, resets the countdown and places the animation at its start before activating
 * the root; Tick then drives the fade and growth from the time since opening. The caller chooses
 * the button's look with SetButton and the countdown's presence and progress with ShowCountdown
 * and SetCountdown. SetButton uses the accent that Open remembered, so it belongs after Open. The
 * view does not react to presses itself; it exposes Button for that.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>How the card's one button looks: filled with the accent, or a quiet outline.</summary>
internal enum AdButtonStyle
{
    Accent,
    Outline,
}

/// <summary>
/// The full-screen card of an interstitial or rewarded advertisement: a dimmed backdrop that takes
/// every pointer, a panel with the picture, the card's texts, the consent note, a countdown ring
/// (rewarded only) and one large button. It fades and grows in over a quarter second.
/// </summary>
internal sealed class CardView
{
    public const string ObjectName = "Ad Card";
    /// <summary>
    /// HouseAdvertising republishes this name as CardButtonName for code that finds the button by
    /// name, so it must match the object built below.
    /// </summary>
    public const string ButtonName = "Ad Button";
    public const string ButtonLabelName = "Ad Button Label";
    public const string ConsentName = "Ad Consent";
    public const string CountdownName = "Ad Countdown";
    public const string CountdownNumberName = "Ad Countdown Number";
    public const string CountdownLineName = "Ad Countdown Line";

    private readonly SceneObject _root;
    private readonly UiGroup _group;
    private readonly Transform _panel;
    private readonly Image _picture;
    private readonly Text _header;
    private readonly Text _kind;
    private readonly Text _title;
    private readonly Text _line;
    private readonly Text _consent;
    private readonly SceneObject _countdown;
    private readonly Image _countdownRing;
    private readonly Text _countdownNumber;
    private readonly Image _countdownDone;
    private readonly Text _countdownLine;
    private readonly Image _buttonFill;
    private readonly Image _buttonBorder;
    private readonly Text _buttonLabel;
    private readonly SceneObject _focus;
    /// <summary>
    /// Remembered from Open, because SetButton gets no card and needs the colour for the accent
    /// style.
    /// </summary>
    private Color _accent = Color.White;
    private double _openedAt;

    public CardView(Engine engine, PanelShapes shapes, Transform canvas)
    {
        // The root and the backdrop are stretched over the canvas and are not scaled by Tick. Only
        // the panel grows, so the dimming covers the same area throughout the opening.
        var root = AdWidgets.Rect(engine, ObjectName, canvas, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        _root = root.SceneObject;
        _group = _root.AddBehaviour<UiGroup>();

        var backdrop = AdWidgets.Rect(engine, "Ad Backdrop", root.Transform, Vector2.Zero, Vector2.Zero);
        backdrop.Stretch();
        backdrop.SceneObject.AddBehaviour<Image>(i => i.Color = AdStyle.Backdrop);

        var size = AdStyle.CardSize;
        var panel = AdWidgets.Panel(engine, shapes, "Ad Panel", root.Transform, Vector2.Zero, size, AdStyle.CardRadius, AdStyle.Panel, catchesPointers: true);
        _panel = panel.Transform;
        var p = _panel;

        // Positions are measured from the panel's centre. The box is 800 wide, so adding 400 puts
        // its left edge exactly 56 inside the panel; the rule below and the consent note keep the
        // same 56 margin.
        _header = AdWidgets.Text(engine, "Ad Header", p, new Vector2(-size.X * 0.5f + 56f + 400f, size.Y * 0.5f - 52f), new Vector2(800f, 32f), AdStyle.SmallSize, AdStyle.Muted, bold: true);
        AdWidgets.Image(engine, "Ad Rule", p, new Vector2(0f, size.Y * 0.5f - 88f), new Vector2(size.X - 112f, 2f), AdStyle.Track);

        var pictureSize = AdStyle.PictureSize;
        _picture = AdWidgets.Image(engine, "Ad Picture", p, AdStyle.PicturePosition, pictureSize, Color.White);
        AdWidgets.Image(engine, "Ad Picture Frame", p, AdStyle.PicturePosition, pictureSize + new Vector2(4f), AdStyle.Border, shapes.Ring((int)pictureSize.X + 4, (int)pictureSize.Y + 4, 6, 2));

        float x = AdStyle.ColumnX, width = AdStyle.ColumnWidth;
        _kind = AdWidgets.Text(engine, "Ad Kind", p, new Vector2(x, 212f), new Vector2(width, 36f), 26f, Color.White, bold: true);
        _title = AdWidgets.Text(engine, "Ad Title", p, new Vector2(x, 156f), new Vector2(width, 76f), AdStyle.TitleSize, AdStyle.Title, bold: true);
        _line = AdWidgets.Text(engine, "Ad Line", p, new Vector2(x, 38f), new Vector2(width, 150f), AdStyle.BodySize, AdStyle.Body, TextAlignment.UpperLeft);

        var countdown = AdWidgets.Rect(engine, CountdownName, p, AdStyle.CountdownPosition, AdStyle.CountdownSize);
        _countdown = countdown.SceneObject;
        // A radius of half the side turns the rounded square into a circle. The track and the ring
        // ask for identical shapes, so PanelShapes gives both the same sprite, and only tint and
        // fill tell them apart.
        int ring = (int)AdStyle.CountdownSize.X;
        AdWidgets.Image(engine, "Ad Countdown Track", countdown.Transform, Vector2.Zero, AdStyle.CountdownSize, AdStyle.Track, shapes.Ring(ring, ring, ring / 2, AdStyle.CountdownRing));
        _countdownRing = AdWidgets.Image(engine, "Ad Countdown Ring", countdown.Transform, Vector2.Zero, AdStyle.CountdownSize, Color.White, shapes.Ring(ring, ring, ring / 2, AdStyle.CountdownRing));
        // Radial filling lets FillAmount cut the ring from the top: 0.25 leaves a quarter of it
        // visible over the full track.
        _countdownRing.Type = ImageType.Filled;
        _countdownRing.FillMethod = FillMethod.Radial360;
        _countdownRing.FillOrigin = FillOrigin.Top;
        _countdownDone = AdWidgets.Image(engine, "Ad Countdown Done", countdown.Transform, Vector2.Zero, new Vector2(48f, 48f), Color.White, shapes.Fill(48, 48, 24));
        _countdownNumber = AdWidgets.Text(engine, CountdownNumberName, countdown.Transform, Vector2.Zero, AdStyle.CountdownSize, 44f, AdStyle.Title, TextAlignment.MiddleCenter, bold: true);
        // Takes the column's width less the ring and a gap of 24, ending at the column's right
        // edge. For a column 600 wide centred on 0 and a ring of 100, the centre is 62 and the
        // width 476, so it spans -176 to 300. Its parent is the panel, not the countdown object.
        _countdownLine = AdWidgets.Text(engine, CountdownLineName, p, new Vector2(x + AdStyle.CountdownSize.X * 0.5f + 12f, AdStyle.CountdownPosition.Y), new Vector2(width - AdStyle.CountdownSize.X - 24f, 80f), 28f, AdStyle.Body);

        _consent = AdWidgets.Text(engine, ConsentName, p, new Vector2(-size.X * 0.5f + 56f + 330f, AdStyle.ButtonPosition.Y), new Vector2(660f, 84f), AdStyle.SmallSize, AdStyle.Muted);

        var buttonSize = AdStyle.ButtonSize;
        // Ten units larger on each side than the button, with the radius raised by the same 10 so
        // the corners run parallel. The line is 3 thick, which leaves a gap of 7 around the
        // button.
        _focus = AdWidgets.Image(engine, "Ad Button Focus", p, AdStyle.ButtonPosition, buttonSize + new Vector2(20f), AdStyle.Focus,
            shapes.Ring((int)buttonSize.X + 20, (int)buttonSize.Y + 20, AdStyle.ButtonRadius + 10, 3)).SceneObject;
        _buttonFill = AdWidgets.Image(engine, ButtonName, p, AdStyle.ButtonPosition, buttonSize, Color.White, shapes.Fill((int)buttonSize.X, (int)buttonSize.Y, AdStyle.ButtonRadius), catchesPointers: true);
        Button = _buttonFill.SceneObject.AddBehaviour<Button>();
        _buttonBorder = AdWidgets.Image(engine, "Ad Button Border", _buttonFill.Transform, Vector2.Zero, buttonSize, Color.White, shapes.Ring((int)buttonSize.X, (int)buttonSize.Y, AdStyle.ButtonRadius, 2));
        _buttonLabel = AdWidgets.Text(engine, ButtonLabelName, _buttonFill.Transform, Vector2.Zero, buttonSize, AdStyle.LabelSize, Color.White, TextAlignment.MiddleCenter, bold: true);

        _root.SetActive(false);
    }

    public Button Button { get; }

    public bool IsOpen => _root.ActiveSelf;

    /// <summary>
    /// Leaves the button and the countdown's visibility as the previous card had them, so the
    /// caller sets both for each card.
    /// </summary>
    public void Open(AdCard card, string header, string consent, double now, float fit)
    {
        _accent = card.Accent;
        _picture.Sprite = card.Picture;
        _header.Value = header;
        _kind.Color = card.Accent;
        _kind.Value = card.Kind;
        _title.Value = card.Title;
        _line.Value = card.Line;
        _consent.Value = consent;
        _countdownRing.Color = card.Accent;
        _countdownDone.Color = card.Accent;
        _openedAt = now;
        // Returns the ring to full and brings the number back if the previous card ended on the
        // dot.
        SetCountdown(1f, "", "", done: false);
        // Run with now equal to the opening time, this sets opacity 0 and the smallest scale
        // before activation, so the end state of the previous card is not seen.
        Tick(now, fit);
        _root.SetActive(true);
    }

    public void Close() => _root.SetActive(false);

    public void ShowCountdown(bool shown)
    {
        // The line hangs on the panel beside the ring, so hiding the countdown object alone would
        // leave its text standing.
        _countdown.SetActive(shown);
        _countdownLine.SceneObject.SetActive(shown);
    }

    /// <summary>The opening fade and growth, in real time, at the scale that fits the window.</summary>
    public void Tick(double now, float fit)
    {
        float t = Math.Clamp((float)(now - _openedAt) / AdStyle.FadeSeconds, 0f, 1f);
        // Cubic ease-out: fast at first, then settling. Half way through, t = 0.5 gives 1 - 0.125
        // = 0.875.
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        _group.Alpha = eased;
        // Runs from fit times OpeningScale up to fit itself. With an opening scale of 0.9 and
        // eased at 0.875, the factor is 0.9875.
        float scale = fit * (AdStyle.OpeningScale + (1f - AdStyle.OpeningScale) * eased);
        _panel.LocalScale = new Vector3(scale, scale, 1f);
    }

    public void SetButton(AdButtonStyle style, string label, bool interactable)
    {
        Button.Interactable = interactable;
        _buttonLabel.Value = label;
        bool accent = style == AdButtonStyle.Accent;
        _buttonFill.Color = accent ? _accent : new Color(1f, 1f, 1f, 0.06f);
        _buttonBorder.Color = accent ? new Color(1f, 1f, 1f, 0.35f) : AdStyle.Border;
        _buttonLabel.Color = accent ? AdStyle.OnAccent : AdStyle.Title;
        // Must follow the style's colour choice, since it fades whatever colour the label holds at
        // this point.
        _buttonLabel.Color = interactable ? _buttonLabel.Color : _buttonLabel.Color.WithAlpha(0.55f);
        // The focus ring shows only while the button can be pressed.
        _focus.SetActive(interactable);
    }

    /// <summary>The ring's share still to run, its number, and its line; a finished ring holds a dot, not a number.</summary>
    public void SetCountdown(float remainingShare, string number, string line, bool done = false)
    {
        // The dot and the number are switched as a pair, and only when the state changes, so calls
        // that repeat the same state toggle nothing.
        if (_countdownDone.SceneObject.ActiveSelf != done)
        {
            _countdownDone.SceneObject.SetActive(done);
            _countdownNumber.SceneObject.SetActive(!done);
        }
        // The share is passed on unclamped: 1 is a full ring, 0 an empty one. The number is
        // written even while the dot hides it.
        _countdownRing.FillAmount = remainingShare;
        _countdownNumber.Value = number;
        _countdownLine.Value = line;
    }
}
