using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Colours of the combat markers and bars: the lock in the locked yellow the whole screen uses. The colour-safe set keeps to blue, orange and white,
/// which stay apart under the common colour-vision deficiencies; shape tells the lock apart anyway.
/// </summary>
public sealed record MarkerPalette(Color Locked, Color Sighted, Color Warning, Color Enemy, Color HealthFull, Color HealthLow)
{
    public static readonly MarkerPalette Standard = new(
        Locked: new Color(1f, 0.86f, 0.22f),
        Sighted: new Color(0.85f, 0.95f, 1f),
        Warning: new Color(1f, 0.85f, 0.1f),
        Enemy: new Color(1f, 0.25f, 0.2f),
        HealthFull: new Color(0.2f, 0.9f, 0.3f),
        HealthLow: new Color(0.95f, 0.15f, 0.1f));

    // Blue, yellow and vermilion of the Okabe–Ito set.
    public static readonly MarkerPalette ColourSafe = new(
        Locked: new Color(0.84f, 0.37f, 0f),
        Sighted: new Color(1f, 1f, 1f),
        Warning: new Color(0.94f, 0.89f, 0.26f),
        Enemy: new Color(0.84f, 0.37f, 0f),
        HealthFull: new Color(0f, 0.45f, 0.7f),
        HealthLow: new Color(0.84f, 0.37f, 0f));

    public static MarkerPalette For(bool colourSafe) => colourSafe ? ColourSafe : Standard;

    /// <summary>A health bar's colour at a share of full health (0 to 1).</summary>
    public Color Health(float share) => Color.Lerp(HealthLow, HealthFull, Math.Clamp(share, 0f, 1f));
}
