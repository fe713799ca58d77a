using System.Numerics;
using Deepwatch.Game.Menus;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>What a dialog builder made: the full-screen root to show and hide, the panel to put buttons on.</summary>
public sealed record DialogParts(SceneObject Root, Image Panel, Text Title, Text Body, FocusScope Scope);

/// <summary>What a loading screen builder made.</summary>
public sealed record LoadingParts(SceneObject Root, Image Bar, Text Caption, LoadingProgress Progress);

/// <summary>
/// Styled screen builders shared by the menus and the gameplay screen, on the 1920 × 1080 reference
/// canvas: panels, buttons, labels, dialogs, stat bars, loading screens, the focus frame and the fade.
/// Every builder names its object as asked, so tests and bindings find it by name.
/// </summary>
public static class MenuKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A screen canvas on the reference resolution, scaled so the whole reference always fits the window.</summary>
    public static Canvas Canvas(Engine engine, string name)
    {
        var canvas = SceneKit.ScreenCanvas(engine, name);
        canvas.SceneObject.AddBehaviour<FitReference>();
        return canvas;
    }

    /// <summary>Makes an element glide in from an offset and fade in when shown (see <see cref="Kit.EaseIn"/>).</summary>
    public static T Eased<T>(T element, float delay, Vector2 offset) where T : Behaviour
    {
        var sceneObject = element.SceneObject;
        if (sceneObject.GetBehaviour<UiGroup>() is null)
        {
            sceneObject.AddBehaviour<UiGroup>();
        }
        sceneObject.AddBehaviour<EaseIn>(e =>
        {
            e.Delay = delay;
            e.Offset = offset;
        });
        return element;
    }

    /// <summary>A rounded, translucent dark panel with a thin light border; it stops pointers reaching what is behind it.</summary>
    public static Image Panel(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, Color? border = null)
    {
        var image = SceneKit.Image(engine, name, parent, anchor, position, size, Color.White);
        image.Sprite = UiTextures.RoundedRect(engine, size.X, size.Y, UiStyle.CornerRadius, UiStyle.BorderWidth, fill ?? UiStyle.Panel, border ?? UiStyle.PanelBorder);
        return image;
    }

    /// <summary>A label that lets pointers through.</summary>
    public static Text Label(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize = UiStyle.BodySize, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var text = SceneKit.Text(engine, name, parent, anchor, position, size, value, fontSize, color ?? UiStyle.Text);
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    /// <summary>
    /// A rounded button with a label (and an icon left of it), which brightens when focused or
    /// hovered and darkens when pressed. Its label is the child "<paramref name="name"/> Label".
    /// </summary>
    public static Button Button(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        ButtonKind kind = ButtonKind.Secondary, Sprite? icon = null, float? fontSize = null)
    {
        var (fill, edge, text) = kind switch
        {
            ButtonKind.Primary => (UiStyle.Accent, new Color(0.75f, 0.97f, 1f, 0.9f), new Color(0.01f, 0.1f, 0.14f)),
            ButtonKind.Danger => (UiStyle.ButtonFill, UiStyle.Hostile with { A = 0.85f }, UiStyle.Text),
            ButtonKind.Coins => (UiStyle.ButtonFill, UiStyle.Gold with { A = 0.85f }, UiStyle.Gold),
            _ => (UiStyle.ButtonFill, UiStyle.ButtonBorder, UiStyle.Text),
        };
        var image = SceneKit.Image(engine, name, parent, anchor, position, size, Color.White);
        image.Sprite = UiTextures.RoundedRect(engine, size.X, size.Y, MathF.Min(UiStyle.CornerRadius, size.Y * 0.3f), UiStyle.BorderWidth, fill, edge);
        var button = image.SceneObject.AddBehaviour<Button>(b =>
        {
            b.NormalColor = UiStyle.Normal;
            b.HighlightedColor = UiStyle.Highlighted;
            b.PressedColor = UiStyle.Pressed;
            b.DisabledColor = UiStyle.Disabled;
        });
        float size01 = fontSize ?? MathF.Min(UiStyle.HeadingSize, size.Y * 0.42f);
        if (icon is null)
        {
            Label(engine, name + " Label", image.Transform, Centre, Vector2.Zero, size - new Vector2(24f, 0f), label, size01, text, bold: kind == ButtonKind.Primary);
            return button;
        }
        float iconSide = MathF.Min(size.Y * 0.56f, 64f);
        bool iconOnly = label.Length == 0;
        var iconImage = SceneKit.Image(engine, name + " Icon", image.Transform, Centre,
            iconOnly ? Vector2.Zero : new Vector2(-size.X * 0.5f + 24f + iconSide * 0.5f, 0f), new Vector2(iconSide, iconSide), Color.White);
        iconImage.Sprite = icon;
        iconImage.RaycastTarget = false;
        if (!iconOnly)
        {
            float left = 24f + iconSide + 12f;
            var labelText = Label(engine, name + " Label", image.Transform, Centre, new Vector2(left * 0.5f - 12f, 0f), new Vector2(size.X - left - 24f, size.Y), label, size01, text, bold: kind == ButtonKind.Primary);
            labelText.Alignment = TextAlignment.MiddleCenter;
        }
        return button;
    }

    /// <summary>An icon-only button (arrows): the icon tinted, on a round dark plate.</summary>
    public static Button IconButton(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, float side, Sprite icon, Color tint)
    {
        var button = Button(engine, name, parent, anchor, position, new Vector2(side, side), "", ButtonKind.Secondary, icon);
        var iconImage = button.Transform.Find(name + " Icon")!.SceneObject.GetBehaviour<Image>()!;
        iconImage.Color = tint;
        iconImage.GetBehaviour<UiRect>()!.SizeDelta = new Vector2(side * 0.5f, side * 0.5f);
        button.GetBehaviour<Image>()!.Sprite = UiTextures.RoundedRect(engine, side, side, side * 0.5f, UiStyle.BorderWidth, UiStyle.ButtonFill, UiStyle.ButtonBorder);
        return button;
    }

    /// <summary>
    /// A modal dialog: a full-screen dim that stops pointers, a panel in the middle with a title and a
    /// text, and a focus scope. Put its buttons on <see cref="DialogParts.Panel"/> (see <see cref="DialogButtonRow"/>).
    /// Built hidden.
    /// </summary>
    public static DialogParts Dialog(Engine engine, string name, Transform parent, Vector2 size, string title, string body)
    {
        var dim = SceneKit.Image(engine, name, parent, Centre, Vector2.Zero, Vector2.Zero, UiStyle.Dim);
        dim.GetBehaviour<UiRect>()!.Stretch();
        var scope = dim.SceneObject.AddBehaviour<FocusScope>();
        var panel = Panel(engine, name + " Panel", dim.Transform, Centre, Vector2.Zero, size);
        panel.SceneObject.AddBehaviour<UiGroup>();
        panel.SceneObject.AddBehaviour<PopIn>();
        var titleText = Label(engine, name + " Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(size.X - 80f, 80f), title, UiStyle.HeadingSize + 6f, UiStyle.Text, bold: true);
        var accent = SceneKit.Image(engine, name + " Rule", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(120f, 4f), UiStyle.Accent);
        accent.RaycastTarget = false;
        var bodyText = Label(engine, name + " Text", panel.Transform, Centre, new Vector2(0f, 20f), new Vector2(size.X - 120f, size.Y - 330f), body, UiStyle.BodySize, UiStyle.TextDim);
        dim.SceneObject.SetActive(false);
        return new DialogParts(dim.SceneObject, panel, titleText, bodyText, scope);
    }

    /// <summary>Buttons side by side along the bottom of a dialog's panel, first on the left.</summary>
    public static Button[] DialogButtonRow(Engine engine, DialogParts dialog, params (string Name, string Label, ButtonKind Kind)[] buttons)
    {
        var panelSize = dialog.Panel.GetBehaviour<UiRect>()!.SizeDelta;
        const float gap = 36f;
        float width = MathF.Min(340f, (panelSize.X - 120f - gap * (buttons.Length - 1)) / buttons.Length);
        float total = width * buttons.Length + gap * (buttons.Length - 1);
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -total * 0.5f + width * 0.5f + i * (width + gap);
            made[i] = Button(engine, buttons[i].Name, dialog.Panel.Transform, new Vector2(0.5f, 0f), new Vector2(x, 90f), new Vector2(width, 104f), buttons[i].Label, buttons[i].Kind);
        }
        return made;
    }

    /// <summary>Shades along the top and bottom of the screen, so text stays readable over a bright scene.</summary>
    public static void Shades(Engine engine, Transform canvas, float top = 260f, float bottom = 420f)
    {
        var dark = new Color(0.01f, 0.04f, 0.07f, 0.72f);
        var clear = dark with { A = 0f };
        var low = SceneKit.Image(engine, "Bottom Shade", canvas, new Vector2(0.5f, 0f), new Vector2(0f, bottom * 0.5f), new Vector2(4000f, bottom), Color.White);
        low.Sprite = UiTextures.VerticalGradient(engine, dark, clear);
        low.RaycastTarget = false;
        var high = SceneKit.Image(engine, "Top Shade", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -top * 0.5f), new Vector2(4000f, top), Color.White);
        high.Sprite = UiTextures.VerticalGradient(engine, clear, dark with { A = 0.5f });
        high.RaycastTarget = false;
    }

    /// <summary>A horizontal bar that fills from the left: a dark track and a filled image, returned.</summary>
    public static Image Bar(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float amount)
    {
        var track = SceneKit.Image(engine, name + " Track", parent, anchor, position, size, Color.White);
        track.Sprite = UiTextures.RoundedRect(engine, size.X, size.Y, size.Y * 0.5f, 0f, new Color(0f, 0.03f, 0.06f, 0.7f), Color.Clear);
        track.RaycastTarget = false;
        var bar = SceneKit.Image(engine, name, track.Transform, Centre, Vector2.Zero, size - new Vector2(6f, 6f), Color.White);
        bar.Sprite = UiTextures.RoundedRect(engine, size.X - 6f, size.Y - 6f, (size.Y - 6f) * 0.5f, 0f, fill, Color.Clear);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = amount;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>
    /// A full-screen loading screen with a caption, a line of advice and a bar that follows the
    /// background load it is given (see <see cref="SceneLoading"/>). It takes the focus away from the
    /// screen under it and stops pointers. Built hidden.
    /// </summary>
    public static LoadingParts LoadingScreen(Engine engine, string name, Transform parent, string caption, string advice)
    {
        var cover = SceneKit.Image(engine, name, parent, Centre, Vector2.Zero, Vector2.Zero, UiStyle.Deep);
        cover.GetBehaviour<UiRect>()!.Stretch();
        cover.SceneObject.AddBehaviour<FocusScope>();
        var glow = SceneKit.Image(engine, name + " Glow", cover.Transform, Centre, new Vector2(0f, 60f), new Vector2(1400f, 700f), new Color(0.1f, 0.45f, 0.6f, 0.25f));
        glow.Sprite = UiTextures.Glow(engine);
        glow.RaycastTarget = false;
        var captionText = Label(engine, name + " Caption", cover.Transform, Centre, new Vector2(0f, 90f), new Vector2(1400f, 90f), caption, UiStyle.TitleSize, UiStyle.Text, bold: true);
        Label(engine, name + " Advice", cover.Transform, Centre, new Vector2(0f, -130f), new Vector2(1200f, 60f), advice, UiStyle.BodySize, UiStyle.TextDim);
        var bar = Bar(engine, name + " Bar", cover.Transform, Centre, new Vector2(0f, -30f), new Vector2(820f, 30f), UiStyle.Accent, 0f);
        var progress = cover.SceneObject.AddBehaviour<LoadingProgress>(p =>
        {
            p.bar = bar;
            p.caption = captionText;
            p.captionText = caption;
        });
        cover.SceneObject.SetActive(false);
        return new LoadingParts(cover.SceneObject, bar, captionText, progress);
    }

    /// <summary>
    /// Keyboard and gamepad navigation for the scene's screens: a navigator and, on a canvas above
    /// the screens, a frame that rings the focused control.
    /// </summary>
    public static FocusNavigator Navigation(Engine engine, int sortOrder = 40)
    {
        var canvasObject = engine.CreateObject("Focus Canvas");
        canvasObject.AddBehaviour<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ReceivesPointers = false;
        });
        var navigator = canvasObject.AddBehaviour<FocusNavigator>();
        var frame = SceneKit.Image(engine, "Focus Frame", canvasObject.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), Color.White);
        frame.RaycastTarget = false;
        var rect = frame.GetBehaviour<UiRect>()!;
        rect.Pivot = Vector2.Zero;
        canvasObject.AddBehaviour<FocusFrame>(f =>
        {
            f.navigator = navigator;
            f.frame = frame;
        });
        return navigator;
    }

    /// <summary>
    /// A full-screen fade in the deep water colour over everything, clearing when the scene starts;
    /// it lets pointers through unless fading in.
    /// </summary>
    public static FadeScript Fade(Engine engine, int sortOrder = 100)
    {
        var canvasObject = engine.CreateObject("Fade Canvas");
        canvasObject.AddBehaviour<Canvas>(c => c.SortOrder = sortOrder);
        var image = SceneKit.Image(engine, "Fade", canvasObject.Transform, Centre, Vector2.Zero, Vector2.Zero, UiStyle.Deep);
        image.GetBehaviour<UiRect>()!.Stretch();
        var group = image.SceneObject.AddBehaviour<UiGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        });
        var fade = image.SceneObject.AddBehaviour<FadeScript>(f => f.fadeImg = group);
        image.SceneObject.AddBehaviour<FadeInOnStart>();
        return fade;
    }
}
