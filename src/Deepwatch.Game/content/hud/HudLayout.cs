using System.Numerics;

namespace Deepwatch.Game.Content.Hud;

/// <summary>
/// Where the gameplay screen's elements sit on the 1920 × 1080 reference canvas: an anchor of the
/// canvas, the element's centre as an offset from that anchor, and its size, all in canvas units
/// with Y up. Everything stays at the edges; <see cref="ClearCentre"/> is kept free but for the lock marker.
/// The canvas scales with the window's height, so the rows keep their heights and the groups at the
/// two sides move apart on wide windows and together on narrow ones, without meeting down to 4:3.
/// </summary>
public static class HudLayout
{
    public static readonly Vector2 ReferenceSize = new(1920f, 1080f);

    /// <summary>The middle of the screen the HUD leaves to the view (left, bottom, width, height).</summary>
    public static readonly Vector4 ClearCentre = new(576f, 270f, 768f, 540f);

    public static readonly Vector2 PauseAnchor = HudWidgets.TopLeft;
    public static readonly Vector2 PausePosition = new(92f, -92f);
    public static readonly Vector2 PauseSize = new(112f, 112f);

    public static readonly Vector2 HealthAnchor = HudWidgets.TopLeft;
    public static readonly Vector2 HealthPosition = new(410f, -92f);
    public static readonly Vector2 HealthSize = new(440f, 100f);
    public static readonly Vector2 LowHealthPosition = new(450f, -178f);
    public static readonly Vector2 LowHealthSize = new(360f, 52f);

    public static readonly Vector2 ClockAnchor = HudWidgets.TopRight;
    public static readonly Vector2 ClockPosition = new(-576f, -92f);
    public static readonly Vector2 ClockSize = new(400f, 100f);

    public static readonly Vector2 MapAnchor = HudWidgets.TopRight;
    public static readonly Vector2 MapPosition = new(-196f, -196f);
    public static readonly Vector2 MapSize = new(320f, 320f);

    public static readonly Vector2 StickAnchor = HudWidgets.BottomLeft;
    public static readonly Vector2 StickPosition = new(260f, 250f);
    public static readonly Vector2 StickSize = new(300f, 300f);
    public const float StickKnob = 124f;
    public const float StickRange = 100f;
    public const float IndicationSize = 56f;

    public static readonly Vector2 LeverAnchor = HudWidgets.MiddleLeft;
    public static readonly Vector2 LeverPosition = new(145f, 160f);
    public static readonly Vector2 LeverSize = new(230f, 450f);
    public static readonly Vector2 LeverTrackSize = new(84f, 360f);

    public static readonly Vector2 FireAnchor = HudWidgets.BottomRight;
    public static readonly Vector2 FirePosition = new(-214f, 214f);
    public const float FireButton = 212f;
    public const float FireGauge = 262f;
    public static readonly Vector2 AutoFirePosition = new(-440f, 450f);
    public const float AutoFireButton = 150f;
    public const float AutoFireGauge = 190f;

    public static readonly Vector2 HintAnchor = HudWidgets.BottomCentre;
    public static readonly Vector2 HintPosition = new(0f, 200f);
    public static readonly Vector2 HintSize = new(640f, 112f);

    public const float LockMarkerSize = 200f;

    public const float PopupWidth = 900f;
    public static readonly Vector2 PrimaryButtonSize = new(560f, 116f);
    public static readonly Vector2 SecondaryButtonSize = new(270f, 104f);
}
