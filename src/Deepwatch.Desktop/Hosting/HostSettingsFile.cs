using System.Text.Json;
using System.Text.Json.Nodes;
using Deepwatch.Desktop.Input;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// Keeps <see cref="HostSettings"/> in a small JSON file in the user's config folder. A missing or
/// unreadable file gives the defaults (the latter with a warning); nothing is written until a
/// setting actually changes, so a file the player broke by hand is not lost to a silent overwrite.
/// Bad values fall back one by one, so one typo does not reset everything.
/// </summary>
internal sealed class HostSettingsFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly ILogger _log;

    public HostSettingsFile(string path, ILogger log)
    {
        Path = path;
        _log = log;
        Current = Load();
    }

    public string Path { get; }

    public HostSettings Current { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/Deepwatch/settings.json, else ~/.config/Deepwatch (the OS's config folder elsewhere).</summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        string? root = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(root) || !System.IO.Path.IsPathRooted(root))
        {
            root = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
                : System.IO.Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return System.IO.Path.Combine(root, "Deepwatch", "settings.json");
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
        if (!File.Exists(Path))
        {
            return HostSettings.Default;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            return Read(root);
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _log.LogWarning("Settings file {Path} is unreadable ({Reason}); using the defaults and leaving the file as it is until a setting changes", Path, error.Message);
            return HostSettings.Default;
        }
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
            var table = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
            foreach (var (action, value) in keyTable)
            {
                table[action] = value is JsonArray list
                    ? list.Select(k => k?.GetValueKind() == JsonValueKind.String ? k.GetValue<string>() : "").ToArray()
                    : [];
            }
            keys = KeyBindings.FromTable(table, message => _log.LogWarning("Settings: {Problem}", message));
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
        };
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
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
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
