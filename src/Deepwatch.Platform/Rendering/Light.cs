using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Rendering;

public enum LightType
{
    /// <summary>Sunlight: parallel rays along the object's +Z, everywhere.</summary>
    Directional,

    /// <summary>From the object's position in every direction, fading out at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A cone along the object's +Z of <see cref="Light.SpotAngle"/> degrees.</summary>
    Spot,
}

/// <summary>A light source; the host lights the scene with the live ones.</summary>
public sealed class Light : Behaviour
{
    private float _intensity = 1f;
    private float _range = 10f;
    private float _spotAngle = 30f;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier, 0 or more (0 is dark).</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : _intensity;
    }

    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) ? MathF.Max(0f, value) : _range;
    }

    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _spotAngle;
    }

    public bool CastShadows { get; set; }

    protected internal override void OnEnable() => Engine.Rendering.Register(this);

    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);
}
