using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Kit;

/// <summary>
/// The look of every screen: flat translucent dark panels with thin light borders, one accent per
/// meaning, text in one family at three sizes.
/// </summary>
public static class UiStyle
{
    public const float TitleSize = 64f;
    public const float HeadingSize = 40f;
    public const float BodySize = 30f;

    /// <summary>The smallest side of anything a finger or pointer presses, in canvas units.</summary>
    public const float MinimumTouch = 96f;

    public const float CornerRadius = 22f;
    public const float BorderWidth = 3f;

    public static readonly Color Panel = new(0.03f, 0.1f, 0.16f, 0.82f);
    public static readonly Color PanelBorder = new(0.55f, 0.85f, 0.95f, 0.45f);
    public static readonly Color Dim = new(0f, 0.02f, 0.05f, 0.62f);

    /// <summary>Friendly, and the accent of every main action.</summary>
    public static readonly Color Accent = new(0.16f, 0.78f, 0.9f);
    public static readonly Color AccentDark = new(0.05f, 0.42f, 0.52f);

    /// <summary>Coins and prices.</summary>
    public static readonly Color Gold = new(1f, 0.8f, 0.25f);

    /// <summary>Locked things.</summary>
    public static readonly Color Locked = new(1f, 0.86f, 0.2f);

    public static readonly Color Hostile = new(0.95f, 0.38f, 0.22f);

    public static readonly Color ButtonFill = new(0.07f, 0.2f, 0.29f, 0.92f);
    public static readonly Color ButtonBorder = new(0.5f, 0.82f, 0.92f, 0.7f);

    public static readonly Color Text = new(0.92f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.62f, 0.76f, 0.84f);

    /// <summary>
    /// Controls are drawn a little dimmed and at full brightness when focused or hovered (tints
    /// above 1 do not survive the trip to the screen).
    /// </summary>
    public static readonly Color Normal = new(0.8f, 0.84f, 0.86f);

    public static readonly Color Highlighted = Color.White;

    public static readonly Color Pressed = new(0.62f, 0.68f, 0.72f);

    public static readonly Color Disabled = new(0.55f, 0.6f, 0.65f, 0.45f);

    /// <summary>The loading screen and the fade: the deep water colour.</summary>
    public static readonly Color Deep = new(0.015f, 0.06f, 0.1f);
}

/// <summary>How a button looks.</summary>
public enum ButtonKind
{
    /// <summary>The screen's main action: filled with the accent.</summary>
    Primary,

    /// <summary>Every other action: dark with a light border.</summary>
    Secondary,

    /// <summary>Leaving or refusing: dark with a warm border.</summary>
    Danger,

    /// <summary>Coins: dark with a gold border.</summary>
    Coins,
}
