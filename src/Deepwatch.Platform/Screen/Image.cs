using System.Numerics;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Screen;

/// <summary>A sprite (or a plain colour without one) over the rectangle, optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's aspect inside the rectangle (the host letterboxes it).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>0 to 1; shown only when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                Engine.Screen.Log.LogWarning("Image \"{Object}\": fill amount NaN ignored", ObjectName);
                return;
            }
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The visible region as a triangle fan in the unit square (see <see cref="FillGeometry"/>).</summary>
    public int GetVisibleFan(Span<Vector2> fan)
    {
        if (Type != ImageType.Filled)
        {
            return FillGeometry.Build(FillMethod.Horizontal, FillOrigin.Left, true, 1f, fan);
        }
        return FillGeometry.Build(FillMethod, FillOrigin, FillClockwise, _fillAmount, fan);
    }

    /// <summary>Whether a point of the unit square (U right, V up) shows.</summary>
    public bool ShowsAt(Vector2 uv) =>
        Type != ImageType.Filled
            ? uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f
            : FillGeometry.Contains(FillMethod, FillOrigin, FillClockwise, _fillAmount, uv);
}
