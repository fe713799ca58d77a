using System.Text.Json;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Services;

/// <summary>One promoted app: six fields read from its JSON record, three filled while the game runs.</summary>
public sealed class PromoIcon
{
    public const string StorePath = "/store/apps/details";
    public const string LogCategory = "Deepwatch.Promo";

    public int id;
    public string bundle_id = "";
    public string image_url = "";
    public bool active;
    public string image_link = "";
    public string hit_link = "";

    public Texture2D? myTexture;
    public bool ready;
    public Sprite? spriteRunTime;

    /// <summary>
    /// Reads one flat JSON object by key name; missing keys keep their defaults, unknown keys are
    /// ignored. Null when the text is not one JSON object or a known key holds the wrong kind of value.
    /// </summary>
    public static PromoIcon? CreateIconFromJSON(string jsonString)
    {
        try
        {
            using var document = JsonDocument.Parse(jsonString);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var icon = new PromoIcon();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!icon.TryRead(property))
                {
                    return null;
                }
            }
            return icon;
        }
        catch (Exception problem) when (problem is JsonException or ArgumentException)
        {
            // ArgumentException: text that is not valid UTF-16 (a lone surrogate) cannot be read as JSON.
            return null;
        }
    }

    /// <summary>The store page of <see cref="bundle_id"/>, or null when the configured store address is not a web address.</summary>
    public static string? StorePageAddress(string storeWebAddress, string bundleId)
    {
        // The identifier comes from the server: it is a query value and nothing more.
        string address = storeWebAddress.TrimEnd('/') + StorePath + "?id=" + Uri.EscapeDataString(bundleId);
        return WebAddress.IsBrowsable(address, out var uri) ? uri.AbsoluteUri : null;
    }

    /// <summary>Opens the promoted app's page in the store.</summary>
    public void CallIcon()
    {
        var engine = Engine.Current;
        string? address = StorePageAddress(engine.Configuration().StoreWebAddress, bundle_id);
        if (address is null)
        {
            engine.LoggerFactory.CreateLogger(LogCategory).LogWarning(
                "The store link of {BundleId} is not an http or https address; it is not opened", bundle_id);
            return;
        }
        engine.Browser().Open(address);
    }

    private bool TryRead(JsonProperty property)
    {
        var value = property.Value;
        switch (property.Name)
        {
            case "id":
                if (value.ValueKind == JsonValueKind.Null)
                {
                    id = 0;
                    return true;
                }
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out id);
            case "active":
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null)
                {
                    active = value.ValueKind == JsonValueKind.True;
                    return true;
                }
                return false;
            case "bundle_id":
                return TryText(value, ref bundle_id);
            case "image_url":
                return TryText(value, ref image_url);
            case "image_link":
                return TryText(value, ref image_link);
            case "hit_link":
                return TryText(value, ref hit_link);
            default:
                return true;
        }
    }

    private static bool TryText(JsonElement value, ref string field)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                field = value.GetString() ?? "";
                return true;
            case JsonValueKind.Null:
                field = "";
                return true;
            default:
                return false;
        }
    }
}
