namespace Deepwatch.Platform.Screen;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line or block of text in the rectangle; the host measures and draws it.</summary>
public sealed class Text : Graphic
{
    private string _value = "";

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>In canvas units; the host multiplies by the canvas scale (see <see cref="UiDrawItem.Scale"/>).</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Wrap to the rectangle's width rather than overflow it.</summary>
    public bool Wrap { get; set; } = true;
}
