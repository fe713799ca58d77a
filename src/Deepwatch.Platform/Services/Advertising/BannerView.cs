/*
 * Builds a strip's whole object tree once, in the constructor, and leaves it inactive; later calls
 * only refill its images and texts. Show and Turn both copy a card into those parts and stamp a
 * start time, and Tick turns the time since that stamp into the group's opacity. The clock handed
 * to these three must therefore be the same one. Hide only deactivates the root, so the next Show
 * reuses the same objects.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>The banner strip along the bottom edge: a small picture, the card's title and line, an "AD" badge.</summary>
internal sealed class BannerView
{
    public const string ObjectName = "Ad Banner";

    private readonly SceneObject _root;
    private readonly UiGroup _group;
    private readonly Image _picture;
    private readonly Image _accent;
    private readonly Image _badge;
    private readonly Text _kind;
    private readonly Text _title;
    private readonly Text _line;
    /// <summary>
    /// Start of the fade on the caller's clock; Turn sets it earlier than the moment of the turn.
    /// </summary>
    private double _shownAt;

    public BannerView(Engine engine, PanelShapes shapes, Transform canvas, string sponsor)
    {
        var size = AdStyle.BannerSize;
        var strip = AdWidgets.Panel(engine, shapes, ObjectName, canvas, Vector2.Zero, size, AdStyle.BannerRadius, AdStyle.Panel, catchesPointers: true);
        var rect = strip.GetBehaviour<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, AdStyle.BannerMargin);
        _root = strip.SceneObject;
        _group = _root.AddBehaviour<UiGroup>();
        var t = strip.Transform;

        // Children are placed from the strip's centre, so the left edge is minus half the width.
        // With a strip 1000 wide and a picture 160 wide, left is -500 and the picture's centre is
        // -411, which leaves a margin of 9.
        float left = -size.X * 0.5f;
        var pictureSize = AdStyle.BannerPictureSize;
        float pictureX = left + 9f + pictureSize.X * 0.5f;
        _picture = AdWidgets.Image(engine, "Ad Banner Picture", t, new Vector2(pictureX, 0f), pictureSize, Rendering.Color.White);
        AdWidgets.Image(engine, "Ad Banner Frame", t, new Vector2(pictureX, 0f), pictureSize + new Vector2(4f), AdStyle.Border, shapes.Ring((int)pictureSize.X + 4, (int)pictureSize.Y + 4, 6, 2));
        _accent = AdWidgets.Image(engine, "Ad Banner Accent", t, new Vector2(left + pictureSize.X + 34f, 0f), new Vector2(4f, 80f), Rendering.Color.White, shapes.Fill(4, 80, 2));

        // The text boxes are 680 wide and placed by their centre, so adding 340 makes them start
        // 52 past the picture's width, 16 clear of the accent bar.
        float textX = left + pictureSize.X + 52f + 340f;
        _kind = AdWidgets.Text(engine, "Ad Banner Kind", t, new Vector2(textX, 36f), new Vector2(680f, 28f), AdStyle.SmallSize, Rendering.Color.White, bold: true);
        _title = AdWidgets.Text(engine, "Ad Banner Title", t, new Vector2(textX, 2f), new Vector2(680f, 44f), 38f, AdStyle.Title, bold: true);
        _line = AdWidgets.Text(engine, "Ad Banner Line", t, new Vector2(textX, -36f), new Vector2(680f, 34f), 26f, AdStyle.Body);
        _line.Wrap = false;

        float right = size.X * 0.5f;
        _badge = AdWidgets.Image(engine, "Ad Banner Badge", t, new Vector2(right - 62f, 28f), new Vector2(72f, 36f), Rendering.Color.White, shapes.Fill(72, 36, 10));
        AdWidgets.Text(engine, "Ad Banner Badge Label", _badge.Transform, Vector2.Zero, new Vector2(72f, 36f), AdStyle.SmallSize, AdStyle.OnAccent, TextAlignment.MiddleCenter, bold: true).Value = "AD";
        AdWidgets.Text(engine, "Ad Banner Sponsor", t, new Vector2(right - 130f, -24f), new Vector2(210f, 32f), AdStyle.SmallSize, AdStyle.Muted, TextAlignment.MiddleRight).Value = sponsor;

        _root.SetActive(false);
    }

    public bool IsShown => _root.ActiveSelf;

    /// <summary>When the card on show went up (real time), for turning to the next one.</summary>
    public double ShownAt => _shownAt;

    public void Show(AdCard card, double now)
    {
        Fill(card);
        _shownAt = now;
        // Cleared before activation, because the group still holds the opacity of the last Tick
        // and the strip would otherwise appear at that value.
        _group.Alpha = 0f;
        _root.SetActive(true);
    }

    /// <summary>Changes the card on show without fading the strip again.</summary>
    public void Turn(AdCard card, double now)
    {
        Fill(card);
        // Back-dating by one fade makes the next Tick compute a share of 1, so the strip stays
        // opaque. With a fade of 0.25, a turn at 10 gives a ShownAt of 9.75.
        _shownAt = now - AdStyle.FadeSeconds;
    }

    public void Hide() => _root.SetActive(false);

    public void Tick(double now, float fit)
    {
        _group.Alpha = Math.Clamp((float)(now - _shownAt) / AdStyle.FadeSeconds, 0f, 1f);
        _root.Transform.LocalScale = new Vector3(fit, fit, 1f);
    }

    /// <summary>
    /// Sets what differs between cards; the badge label and the sponsor are written once, in the
    /// constructor.
    /// </summary>
    private void Fill(AdCard card)
    {
        _picture.Sprite = card.Picture;
        _accent.Color = card.Accent;
        _badge.Color = card.Accent;
        _kind.Color = card.Accent;
        _kind.Value = card.Kind;
        _title.Value = card.Title;
        _line.Value = card.Tagline;
    }
}
