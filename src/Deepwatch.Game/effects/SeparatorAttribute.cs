namespace Deepwatch.Game.Effects;

/// <summary>Marks a field of a behaviour so the level editor draws a titled separator above it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class SeparatorAttribute : Attribute
{
    public readonly string title;

    public SeparatorAttribute()
    {
        title = "";
    }

    public SeparatorAttribute(string title)
    {
        this.title = title ?? "";
    }
}
