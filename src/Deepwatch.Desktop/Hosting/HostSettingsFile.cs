using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Deepwatch.Desktop.Input;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// Keeps <see cref="HostSettings"/> in a small JSON file in the user's config folder. A missing or
/// unreadable file gives the defaults (the latter with a warning); nothing is written until a
/// setting actually changes, and an unreadable file is then first kept aside, so a file the player
/// broke by hand is never lost. Bad values fall back one by one, so one typo does not reset everything.
/// </summary>
internal sealed class HostSettingsFile
{
    /// <summary>Its own name, apart from the saved progress, so the two can share a folder.</summary>
    public const string FileName = "window.json";

    /// <summary>The name these settings had before; read once when the new file is not there yet.</summary>
    public const string FormerFileName = "settings.json";

    /// <summary>A settings file is a few hundred bytes; anything this big is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private static readonly string[] KnownNames = ["windowWidth", "windowHeight", "fullscreen", "volume", "muteInBackground", "keys", "multisampling", "maxFrameRate"];

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private bool _keepAsideBeforeWrite;

    public HostSettingsFile(string path, ILogger log, TimeProvider? time = null)
    {
        Path = path;
        _log = log;
        _time = time ?? TimeProvider.System;
        Current = Load();
    }

    public string Path { get; }

    public HostSettings Current { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/Deepwatch/window.json, else ~/.config/Deepwatch (the OS's config folder elsewhere).</summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        string? root = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(root) || !System.IO.Path.IsPathRooted(root))
        {
            root = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
                : System.IO.Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return System.IO.Path.Combine(root, "Deepwatch", FileName);
    }

    /// <summary>Changes the settings; writes the file only when something differs.</summary>
    public void Update(Func<HostSettings, HostSettings> change)
    {
        var next = change(Current);
        if (next == Current)
        {
            return;
        }
        Current = next;
        Save();
    }

    private HostSettings Load()
    {
        if (File.Exists(Path))
        {
            return LoadFrom(Path, keepAsideWhenBroken: true);
        }
        string former = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path) ?? "", FormerFileName);
        if (System.IO.Path.GetFileName(Path) != FormerFileName && File.Exists(former) && LooksLikeOurs(former))
        {
            // Copied, never moved: where the config and data folders are one, that name may still
            // be the saved progress. Written under the new name at once, so it is read only once.
            var settings = LoadFrom(former, keepAsideWhenBroken: false);
            _log.LogInformation("Window settings read from their former file {Former} and saved as {Path}", former, Path);
            Current = settings;
            Save();
            return settings;
        }
        return HostSettings.Default;
    }

    private HostSettings LoadFrom(string path, bool keepAsideWhenBroken)
    {
        string? problem;
        JsonObject? root = null;
        try
        {
            problem = ReadObject(path, out root);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            problem = error.Message;
        }
        if (root is not null)
        {
            try
            {
                return Read(root);
            }
            catch (Exception error) when (error is InvalidOperationException or FormatException)
            {
                problem = "a value of an unexpected kind";
            }
        }
        _keepAsideBeforeWrite = keepAsideWhenBroken;
        _log.LogWarning("Settings file {Path} is unreadable ({Reason}); using the defaults and leaving the file as it is until a setting changes, when it is kept aside", path, problem);
        return HostSettings.Default;
    }

    /// <summary>The file's object (duplicate names: the last one counts, with a warning), or why there is none.</summary>
    private string? ReadObject(string path, out JsonObject? root)
    {
        root = null;
        byte[]? bytes = ReadCapped(path);
        if (bytes is null)
        {
            return $"larger than {MaxFileBytes / (1 << 20)} MiB";
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "the file does not hold a JSON object";
            }
            root = (JsonObject)ToNode(document.RootElement)!;
            return null;
        }
        catch (JsonException error)
        {
            // The position only: the parser's own message quotes the file's bytes.
            return string.Create(CultureInfo.InvariantCulture, $"not valid JSON at line {(error.LineNumber ?? 0) + 1}, byte {(error.BytePositionInLine ?? 0) + 1}");
        }
    }

    private static byte[]? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.CanSeek && stream.Length > MaxFileBytes)
        {
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var result = new JsonObject();
                foreach (var property in element.EnumerateObject())
                {
                    if (result.ContainsKey(property.Name))
                    {
                        _log.LogWarning("Settings: \"{Name}\" is given more than once; the last one counts", Printable(property.Name));
                        result.Remove(property.Name);
                    }
                    result[property.Name] = ToNode(property.Value);
                }
                return result;
            case JsonValueKind.Array:
                var list = new JsonArray();
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(ToNode(item));
                }
                return list;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(element.Clone());
        }
    }

    /// <summary>Whether a file under the former name holds these settings (and not, say, the saved progress).</summary>
    private static bool LooksLikeOurs(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                return false;
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.EnumerateObject().Any(p => KnownNames.Contains(p.Name));
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A name from the file as it may appear in the log: short, printable.</summary>
    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        const int Longest = 40;
        var chars = text.Length > Longest ? text[..Longest].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || char.IsSurrogate(chars[i]))
            {
                chars[i] = '?';
            }
        }
        return new string(chars) + (text.Length > Longest ? "…" : "");
    }

    private HostSettings Read(JsonObject root)
    {
        var defaults = HostSettings.Default;
        int width = ReadInt(root, "windowWidth", defaults.WindowWidth);
        int height = ReadInt(root, "windowHeight", defaults.WindowHeight);
        if (!WindowSize.IsValid(width, height))
        {
            _log.LogWarning("Settings: window size {Width}x{Height} is out of range; using {DefaultWidth}x{DefaultHeight}", width, height, defaults.WindowWidth, defaults.WindowHeight);
            (width, height) = (defaults.WindowWidth, defaults.WindowHeight);
        }
        float volume = ReadFloat(root, "volume", defaults.Volume);
        if (!(volume >= 0f && volume <= 1f))
        {
            _log.LogWarning("Settings: volume {Volume} is outside 0 to 1; clamped", volume);
            volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : defaults.Volume;
        }
        var keys = defaults.Keys;
        if (root["keys"] is JsonObject keyTable)
        {
            keys = KeyBindings.FromTable(ReadKeyTable(keyTable), message => _log.LogWarning("Settings: {Problem}", message));
        }
        else if (root.ContainsKey("keys"))
        {
            _log.LogWarning("Settings: \"keys\" wants an object of actions and key lists; using the default keys");
        }
        return new HostSettings
        {
            WindowWidth = width,
            WindowHeight = height,
            Fullscreen = ReadBool(root, "fullscreen", defaults.Fullscreen),
            Volume = volume,
            MuteInBackground = ReadBool(root, "muteInBackground", defaults.MuteInBackground),
            Keys = keys,
            Multisampling = ReadOptionalBool(root, "multisampling"),
            MaxFrameRate = ReadFrameRate(root),
        };
    }

    /// <summary>
    /// Each action's keys: a list of names, or one name standing for a one-key list. Anything else
    /// (null, a number) is reported and the action keeps its default keys.
    /// </summary>
    private Dictionary<string, IReadOnlyList<string>> ReadKeyTable(JsonObject keyTable)
    {
        var table = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (action, value) in keyTable)
        {
            if (value is JsonArray list)
            {
                table[action] = list.Select(k => k?.GetValueKind() == JsonValueKind.String ? k.GetValue<string>() : "").ToArray();
            }
            else if (value is JsonValue single && single.GetValueKind() == JsonValueKind.String)
            {
                table[action] = [single.GetValue<string>()];
            }
            else
            {
                _log.LogWarning("Settings: the keys of \"{Action}\" want a key name or a list of them; keeping its default keys", Printable(action));
            }
        }
        return table;
    }

    /// <summary>The frame cap: absent or null leaves it to the monitor, 0 lifts it, else 10 to 1000.</summary>
    private int? ReadFrameRate(JsonObject root)
    {
        if (!root.TryGetPropertyValue("maxFrameRate", out var node) || node is null)
        {
            return null;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double rate) && rate == Math.Floor(rate)
            && (rate == 0 || (rate >= HostSettings.MinFrameRate && rate <= HostSettings.MaxFrameRateLimit)))
        {
            return (int)rate;
        }
        _log.LogWarning("Settings: \"maxFrameRate\" wants 0 (no cap) or a whole number from {Min} to {Max}; capping at the monitor's refresh rate", HostSettings.MinFrameRate, HostSettings.MaxFrameRateLimit);
        return null;
    }

    private void Save()
    {
        var root = new JsonObject
        {
            ["windowWidth"] = Current.WindowWidth,
            ["windowHeight"] = Current.WindowHeight,
            ["fullscreen"] = Current.Fullscreen,
            ["volume"] = Current.Volume,
            ["muteInBackground"] = Current.MuteInBackground,
        };
        var keys = new JsonObject();
        foreach (var (action, names) in Current.Keys.ToTable())
        {
            keys[action] = new JsonArray(names.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
        }
        root["keys"] = keys;
        if (Current.Multisampling is bool multisampling)
        {
            // Left out while the host chooses, so a later, better choice reaches the player.
            root["multisampling"] = multisampling;
        }
        if (Current.MaxFrameRate is int rate)
        {
            root["maxFrameRate"] = rate;
        }
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (_keepAsideBeforeWrite && !KeepAside())
            {
                return;
            }
            // Write beside and rename, so a crash mid-write never leaves half a file.
            string temporary = Path + ".tmp";
            File.WriteAllText(temporary, root.ToJsonString(WriteOptions));
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Could not save settings to {Path}: {Reason}", Path, error.Message);
        }
    }

    /// <summary>Moves the unreadable file out of the way of the first write; false when it cannot be.</summary>
    private bool KeepAside()
    {
        if (!File.Exists(Path))
        {
            _keepAsideBeforeWrite = false;
            return true;
        }
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = Path + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside) && n < 1000; n++)
        {
            aside = Path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(Path, aside);
            _keepAsideBeforeWrite = false;
            _log.LogWarning("The unreadable settings file was kept as {Aside} before new settings were written to {Path}", aside, Path);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Settings are not saved: the unreadable file {Path} could not be kept aside ({Reason})", Path, error.Message);
            return false;
        }
    }

    private int ReadInt(JsonObject root, string name, int fallback) =>
        TryRead(root, name, JsonValueKind.Number, n => n.GetValue<double>(), out double value) && value == Math.Floor(value) && Math.Abs(value) < int.MaxValue
            ? (int)value
            : Fallback(root, name, fallback);

    private float ReadFloat(JsonObject root, string name, float fallback) =>
        TryRead(root, name, JsonValueKind.Number, n => n.GetValue<double>(), out double value) ? (float)value : Fallback(root, name, fallback);

    private bool ReadBool(JsonObject root, string name, bool fallback)
    {
        var node = root[name];
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetValue<bool>();
        }
        return Fallback(root, name, fallback);
    }

    /// <summary>True or false as written; null (the host decides) when absent, null or unusable.</summary>
    private bool? ReadOptionalBool(JsonObject root, string name)
    {
        var node = root[name];
        if (node is null)
        {
            return null;
        }
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetValue<bool>();
        }
        _log.LogWarning("Settings: \"{Name}\" wants true or false; leaving it to the host", name);
        return null;
    }

    private static bool TryRead<T>(JsonObject root, string name, JsonValueKind kind, Func<JsonValue, T> read, out T value)
    {
        if (root[name] is JsonValue node && node.GetValueKind() == kind)
        {
            value = read(node);
            return true;
        }
        value = default!;
        return false;
    }

    private T Fallback<T>(JsonObject root, string name, T fallback)
    {
        if (root.ContainsKey(name))
        {
            _log.LogWarning("Settings: \"{Name}\" has an unusable value; using {Fallback}", name, fallback);
        }
        return fallback;
    }
}
