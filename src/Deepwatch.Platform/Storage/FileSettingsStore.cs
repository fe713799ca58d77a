using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Storage;

/// <summary>
/// The saved settings as one small JSON object of integers in the user's data folder. Every change
/// is written at once and atomically: a temporary file is written and flushed to disk, then renamed
/// over the old one, so a crash or a full disk leaves the old content or the new, never a mix.
/// A file that cannot be read is moved aside under a timestamped name and the newest good backup
/// is loaded in its place, or else every key that can still be read from it (<see cref="ProgressBackups"/>).
/// Nothing here throws into the game: failures are logged and the values stay in memory.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IBackedUpStore
{
    public const string FileName = "settings.json";

    /// <summary>A settings file this large is not ours.</summary>
    internal const int MaxFileBytes = 1 << 20;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private bool _mayOverwrite = true;
    private bool _failing;
    private bool _unsaved;

    /// <param name="logger">Where read and write problems are reported.</param>
    /// <param name="folder">The folder of the file; the user's data folder (<see cref="UserDataFolder"/>) when not given.</param>
    /// <param name="time">Stamps the name of a file moved aside.</param>
    public FileSettingsStore(ILogger logger, string? folder = null, TimeProvider? time = null)
    {
        _log = logger ?? throw new ArgumentNullException(nameof(logger));
        _time = time ?? TimeProvider.System;
        FolderPath = ResolveFolder(folder);
        FilePath = Path.Combine(FolderPath, FileName);
        Backups = new ProgressBackups(FilePath, _log);
        Load();
    }

    public ProgressBackups Backups { get; }

    /// <summary>How the values were brought back when the file could not be read at start-up, or none.</summary>
    public ProgressRecovery? Recovery { get; private set; }

    private bool _noticeTaken;

    public void RotateBackups() => Backups.Rotate();

    public ProgressRecovery? TakeRecoveryNotice()
    {
        if (_noticeTaken)
        {
            return null;
        }
        _noticeTaken = true;
        return Recovery;
    }

    public string FolderPath { get; }

    public string FilePath { get; }

    internal string TempPath => FilePath + ".tmp";

    /// <summary>Writes the file's bytes into the open temporary file; replaced by tests to break the write.</summary>
    internal Action<Stream, ReadOnlyMemory<byte>> WriteContent { get; set; } = static (stream, content) => stream.Write(content.Span);

    /// <summary>Puts the finished temporary file in place of the old one; replaced by tests to break the rename.</summary>
    internal Action<string, string> ReplaceFile { get; set; } = static (temp, target) => File.Move(temp, target, overwrite: true);

    public int GetInt(string key) => key is not null && _values.TryGetValue(key, out int value) ? value : 0;

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (key is null || !IsWellFormed(key))
        {
            _log.LogWarning("A setting with a missing or malformed key was not stored");
            return;
        }
        if (_values.TryGetValue(key, out int old) && old == value && !_unsaved)
        {
            return;
        }
        _values[key] = value;
        Save();
    }

    private string ResolveFolder(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return UserDataFolder.Default;
        }
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception error) when (error is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _log.LogWarning("The settings folder \"{Folder}\" is not a usable path ({Problem}); using the user's data folder", folder, error.Message);
            return UserDataFolder.Default;
        }
    }

    private void Load()
    {
        // A temporary file still here is a write that never finished; the file it was meant to replace is intact.
        TryDelete(TempPath);
        if (!File.Exists(FilePath))
        {
            return;
        }
        string? problem;
        byte[] bytes = [];
        try
        {
            bytes = ReadCapped(FilePath);
            problem = Parse(bytes, _values);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = error.Message;
        }
        if (problem is null)
        {
            return;
        }
        _values.Clear();
        MoveAside(problem);
        Recovery = Backups.Recover(bytes, _values);
        if (Recovery is not null)
        {
            Save();
        }
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
        {
            throw new IOException($"the file is {stream.Length} bytes, more than a settings file can be");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Fills the values from the file's bytes; the reason it cannot, or none.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, IDictionary<string, int> values)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "it is not a JSON object";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                {
                    return $"the value of \"{key}\" is not a 32-bit integer";
                }
                values[key] = value;
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                return "it ends before the object is closed";
            }
            if (reader.Read())
            {
                return "there is more after the object";
            }
            return null;
        }
        catch (JsonException error)
        {
            return error.Message;
        }
    }

    private void MoveAside(string problem)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".unreadable-" + stamp;
        for (int n = 1; Path.Exists(aside) && n < 1000; n++)
        {
            aside = FilePath + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(FilePath, aside);
            _log.LogWarning("The settings file {Path} could not be read ({Problem}); it was kept as {Aside}", FilePath, problem, aside);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that was neither read nor kept: the settings live in memory only.
            _mayOverwrite = false;
            _log.LogError(error, "The settings file {Path} could not be read ({Problem}) nor moved aside; settings will not be saved this run", FilePath, problem);
        }
    }

    private void Save()
    {
        _unsaved = true;
        if (!_mayOverwrite)
        {
            return;
        }
        try
        {
            Serialize();
            Directory.CreateDirectory(FolderPath);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteContent(stream, _buffer.WrittenMemory);
                stream.Flush(flushToDisk: true);
            }
            ReplaceFile(TempPath, FilePath);
            _unsaved = false;
            if (_failing)
            {
                _failing = false;
                _log.LogInformation("The settings are saved again to {Path}", FilePath);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(TempPath);
            if (!_failing)
            {
                _failing = true;
                _log.LogError(error, "The settings could not be saved to {Path}; they are kept in memory and saved with the next change", FilePath);
            }
            else
            {
                _log.LogDebug("The settings still cannot be saved: {Problem}", error.Message);
            }
        }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in _values)
        {
            writer.WriteNumber(key, value);
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file does no harm: the next write replaces it.
        }
    }

    /// <summary>False for a key with a broken surrogate pair, which JSON cannot carry.</summary>
    private static bool IsWellFormed(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
