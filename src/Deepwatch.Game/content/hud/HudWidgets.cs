using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>The screen's building blocks in its style: panels, labels, buttons, glyphs.</summary>
public sealed class HudWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);

    public HudWidgets(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    public HudSprites Sprites { get; } = new();

    /// <summary>An empty rectangle (a group, a container).</summary>
    public UiRect Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        SceneKit.Rect(Engine, name, parent, anchor, position, size);

    /// <summary>An empty rectangle filling its parent.</summary>
    public UiRect Fill(string name, Transform parent)
    {
        var rect = Rect(name, parent, Centre, Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        return rect;
    }

    /// <summary>A plain colour over the whole parent; catches pointers when <paramref name="blocks"/>.</summary>
    public Image Cover(string name, Transform parent, Color color, bool blocks)
    {
        var rect = Fill(name, parent);
        return rect.SceneObject.AddBehaviour<Image>(i =>
        {
            i.Color = color;
            i.RaycastTarget = blocks;
        });
    }

    /// <summary>A dark translucent panel with rounded corners and a thin light border.</summary>
    public Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float radius = HudStyle.Radius) =>
        Picture(name, parent, anchor, position, size, Sprites.RoundedRect(size.X, size.Y, radius, HudStyle.PanelFill, HudStyle.PanelBorder));

    /// <summary>A popup's panel: as a HUD panel but nearly opaque, so popups stacked over each other stay readable.</summary>
    public Image PopupPanel(string name, Transform parent, Vector2 size) =>
        Picture(name, parent, Centre, Vector2.Zero, size, Sprites.RoundedRect(size.X, size.Y, 26f, HudStyle.PopupFill, HudStyle.PanelBorder, 3f));

    /// <summary>A sprite over a rectangle, tinted; it lets pointers through.</summary>
    public Image Picture(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color? tint = null)
    {
        var image = SceneKit.Image(Engine, name, parent, anchor, position, size, tint ?? Color.White);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded bar in one colour (a track, a fill, an accent line).</summary>
    public Image Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var sprite = Sprites.RoundedRect(size.X, size.Y, radius, Color.White, Color.White, 0f);
        return Picture(name, parent, anchor, position, size, sprite, color);
    }

    public Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var text = SceneKit.Text(Engine, name, parent, anchor, position, size, value, fontSize, color);
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    /// <summary>
    /// A large rounded button with a label. Its sprite is bright and its resting tint dims it, so a
    /// press lights it up and a disabled one greys out.
    /// </summary>
    public Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, bool primary)
    {
        size = Vector2.Max(size, new Vector2(HudStyle.MinButton));
        var fill = primary ? HudStyle.PrimaryFill : HudStyle.SecondaryFill;
        var image = Picture(name, parent, anchor, position, size, Sprites.RoundedRect(size.X, size.Y, HudStyle.Radius, fill, HudStyle.ButtonBorder, 3f));
        image.RaycastTarget = true;
        var button = image.SceneObject.AddBehaviour<Button>(b =>
        {
            b.TargetGraphic = image;
            b.NormalColor = HudStyle.ButtonNormal;
            b.PressedColor = HudStyle.ButtonPressed;
            b.DisabledColor = HudStyle.ButtonDisabled;
        });
        var textColor = primary ? new Color(0.02f, 0.08f, 0.12f) : HudStyle.Text;
        Label(name + " Label", image.Transform, Centre, Vector2.Zero, size - new Vector2(24f, 8f), label, HudStyle.MediumText, textColor, bold: true);
        return button;
    }

    /// <summary>A triangle pointing one way, in a colour.</summary>
    public Image Arrow(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Pointing pointing, Color color) =>
        Picture(name, parent, anchor, position, new Vector2(size), Sprites.Triangle(size, pointing), color);
}
