using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Physics;

/// <summary>
/// The names of the 32 layers, one table per engine. "Default" (0) and "Ignore Raycast" (2) are
/// always there, with "TransparentFX" (1), "Water" (4) and "UI" (5); the game names the rest.
/// </summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];
    private readonly ILogger _log;

    internal LayerNames(ILogger log)
    {
        _log = log;
        _names[LayerMask.DefaultLayer] = "Default";
        _names[1] = "TransparentFX";
        _names[LayerMask.IgnoreRaycastLayer] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The layer names of an engine.</summary>
    public static LayerNames Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var names = engine.Services.Get<LayerNames>();
        if (names is null)
        {
            names = new LayerNames(engine.Log);
            engine.Services.Set(names);
        }
        return names;
    }

    internal static LayerNames Current => Of(Engine.Current);

    /// <summary>Gives a layer a name; a name belongs to one layer only.</summary>
    public void Name(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        }
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"Layer name \"{name}\" already belongs to layer {existing}.", nameof(name));
        }
        _names[layer] = name;
    }

    public int NameToLayer(string name)
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; an unknown name is logged and left out.</summary>
    public int GetMask(ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                _log.LogWarning("No layer is named \"{Layer}\"; it is left out of the mask", name);
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }
}
