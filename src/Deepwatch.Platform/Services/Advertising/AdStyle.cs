using System.Numerics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>The look of the house advertisements, in units of the 1920×1080 reference canvas.</summary>
public static class AdStyle
{
    /// <summary>Above every screen of the game.</summary>
    public const int CanvasSortOrder = 30000;

    public const float FadeSeconds = 0.25f;

    /// <summary>The card grows from this scale to full size while it fades in.</summary>
    public const float OpeningScale = 0.96f;

    public const float TitleSize = 64f;
    public const float BodySize = 34f;
    public const float SmallSize = 22f;
    public const float LabelSize = 36f;

    public static readonly Color Backdrop = new(0f, 0.015f, 0.04f, 0.72f);
    public static readonly Color Panel = new(0.035f, 0.075f, 0.11f, 0.94f);
    public static readonly Color Border = new(0.72f, 0.86f, 0.95f, 0.38f);
    public static readonly Color Title = new(0.96f, 0.98f, 1f);
    public static readonly Color Body = new(0.74f, 0.83f, 0.9f);
    public static readonly Color Muted = new(0.55f, 0.64f, 0.72f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Focus = new(1f, 1f, 1f, 0.9f);
    public static readonly Color OnAccent = new(0.02f, 0.05f, 0.08f);

    // The card.
    public static readonly Vector2 CardSize = new(1240f, 720f);
    public const int CardRadius = 28;
    public static readonly Vector2 PictureSize = new(560f, 400f);
    public static readonly Vector2 PicturePosition = new(-284f, 30f);
    public const float ColumnX = 304f;
    public const float ColumnWidth = 520f;
    public static readonly Vector2 CountdownSize = new(104f, 104f);
    public static readonly Vector2 ButtonSize = new(400f, 104f);
    public static readonly Vector2 ButtonPosition = new(364f, -252f);
    public const int ButtonRadius = 20;
    /// <summary>The countdown ring's centre: at the start of the text column, below the card's line.</summary>
    public static readonly Vector2 CountdownPosition = new(ColumnX - ColumnWidth * 0.5f + CountdownSize.X * 0.5f, -96f);
    public const int CountdownRing = 8;

    // The banner.
    public static readonly Vector2 BannerSize = new(1160f, 128f);
    public const float BannerMargin = 14f;
    public const int BannerRadius = 22;
    public static readonly Vector2 BannerPictureSize = new(154f, 110f);

    /// <summary>Room kept between a card and the window's edges when the window is too small for it.</summary>
    public const float EdgeRoom = 24f;

    /// <summary>The banner turns to the next card after this many seconds of real time.</summary>
    public const float BannerTurnSeconds = 20f;

    /// <summary>
    /// The scale (at most 1) at which something of this size fits a window of the given pixels on
    /// an overlay scaled from the reference canvas, so a narrow or small window still shows it whole.
    /// </summary>
    public static float FitScale(Vector2 size, int screenWidth, int screenHeight)
    {
        float factor = Canvas.ComputeScaleFactor(screenWidth, screenHeight, Canvas.DefaultReferenceResolution, 0.5f);
        var units = new Vector2(screenWidth, screenHeight) / factor;
        float fit = MathF.Min((units.X - 2f * EdgeRoom) / size.X, (units.Y - 2f * EdgeRoom) / size.Y);
        return float.IsFinite(fit) && fit > 0f ? MathF.Min(1f, fit) : 1f;
    }
}
