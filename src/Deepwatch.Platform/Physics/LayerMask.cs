namespace Deepwatch.Platform.Physics;

/// <summary>
/// A set of layers as 32 bits, bit n standing for layer n. Converts to and from a plain
/// <see cref="int"/>, so fields typed <see cref="LayerMask"/> pass straight into the queries.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int DefaultLayer = 0;

    /// <summary>Objects on this layer are never hit by ray and line queries with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int Everything = -1;

    public const int Nothing = 0;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers of the engine running on this thread.</summary>
    public static int GetMask(params ReadOnlySpan<string> names) => LayerNames.Current.GetMask(names);

    /// <summary>The layer of that name, or −1.</summary>
    public static int NameToLayer(string name) => LayerNames.Current.NameToLayer(name);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => LayerNames.Current.LayerToName(layer);

    public override string ToString() => $"0x{Value:X8}";
}
