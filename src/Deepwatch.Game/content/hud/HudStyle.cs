using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Hud;

/// <summary>
/// The gameplay screen's look: one accent colour per meaning, dark translucent panels with a thin
/// light border, and text at three sizes.
/// </summary>
public static class HudStyle
{
    public static Color PanelFill => new(0.03f, 0.08f, 0.12f, 0.74f);
    public static Color PanelBorder => new(0.72f, 0.88f, 1f, 0.42f);
    public static Color PopupFill => new(0.03f, 0.08f, 0.12f, 0.96f);
    public static Color Dim => new(0f, 0.02f, 0.04f, 0.62f);
    public static Color LoadingBackdrop => new(0.015f, 0.05f, 0.08f, 1f);

    public static Color Text => new(0.93f, 0.97f, 1f);
    public static Color TextDim => new(0.62f, 0.76f, 0.84f);

    /// <summary>The player, his controls and what he has done.</summary>
    public static Color Friendly => new(0.2f, 0.84f, 1f);

    /// <summary>Enemies and danger.</summary>
    public static Color Hostile => new(1f, 0.4f, 0.2f);

    /// <summary>A locked target.</summary>
    public static Color Locked => new(1f, 0.86f, 0.22f);

    /// <summary>Coins earned.</summary>
    public static Color Coin => new(1f, 0.74f, 0.28f);

    public static Color HealthTrack => new(0.02f, 0.05f, 0.07f, 0.9f);

    public const float LargeText = 64f;
    public const float MediumText = 40f;
    public const float SmallText = 28f;

    /// <summary>Corner radius of panels and buttons, canvas units.</summary>
    public const float Radius = 18f;

    /// <summary>The smallest side of anything a finger presses.</summary>
    public const float MinButton = 96f;

    // Buttons are drawn from a bright sprite dimmed by their resting tint, so a press can light them up.
    public static Color ButtonNormal => new(0.56f, 0.62f, 0.66f, 0.92f);
    public static Color ButtonPressed => new(1f, 1f, 1f, 1f);
    public static Color ButtonDisabled => new(0.3f, 0.3f, 0.3f, 0.5f);

    /// <summary>Bright fills of the two button kinds (before the resting tint).</summary>
    public static Color SecondaryFill => new(0.16f, 0.3f, 0.4f, 0.95f);
    public static Color PrimaryFill => new(0.16f, 0.78f, 0.98f, 1f);
    public static Color ButtonBorder => new(0.9f, 0.97f, 1f, 0.9f);
}
