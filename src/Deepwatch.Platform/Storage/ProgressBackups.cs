using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Storage;

/// <summary>One kept copy of the saved progress, numbered upwards as they are made (newest highest).</summary>
public sealed record ProgressBackup(long Number, string Path, DateTime WrittenUtc, IReadOnlyDictionary<string, int>? Values)
{
    /// <summary>The copy reads as a whole settings file.</summary>
    public bool IsGood => Values is not null;
}

/// <summary>How progress that could not be read was brought back.</summary>
public sealed record ProgressRecovery(bool FromBackup, string Source, int Keys)
{
    /// <summary>What the player is told, once, on the menu.</summary>
    public string Notice => FromBackup
        ? "Your saved progress could not be read, so it was restored from the latest backup."
        : "Your saved progress could not be read; everything that could still be read was kept.";
}

/// <summary>
/// Rolling copies of the settings file next to it ("settings.json.backup-000042"), the last
/// <see cref="Keep"/> good versions. A copy is made only from a file that reads as a whole and
/// differs from the newest copy, written to a temporary name and renamed, so a crash at any
/// moment leaves every finished copy intact; numbering instead of shifting names means no copy
/// is ever renamed over another.
/// </summary>
public sealed partial class ProgressBackups
{
    public const int Keep = 5;

    private const string Marker = ".backup-";

    private readonly ILogger _log;

    public ProgressBackups(string filePath, ILogger log)
    {
        FilePath = filePath;
        _log = log;
        FolderPath = Path.GetDirectoryName(filePath) ?? ".";
    }

    public string FilePath { get; }

    public string FolderPath { get; }

    /// <summary>Every copy, newest first, each read (unreadable ones have no values).</summary>
    public IReadOnlyList<ProgressBackup> List()
    {
        var found = new List<ProgressBackup>();
        foreach (var (number, path) in Files())
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            bool good = TryRead(path, values);
            DateTime written = SafeWriteTime(path);
            found.Add(new ProgressBackup(number, path, written, good ? values : null));
        }
        return found;
    }

    public ProgressBackup? NewestGood() => List().FirstOrDefault(b => b.IsGood);

    /// <summary>
    /// Keeps the settings file as a new copy when it reads well and differs from the newest copy,
    /// then drops all but the newest <see cref="Keep"/> good copies. False when no copy was made.
    /// </summary>
    public bool Rotate()
    {
        try
        {
            ClearUnfinished();
            // A run killed between a copy and its pruning left one too many: drop it first.
            Prune();
            if (!File.Exists(FilePath))
            {
                return false;
            }
            byte[] bytes = File.ReadAllBytes(FilePath);
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            if (FileSettingsStore.Parse(bytes, values) is not null)
            {
                return false;
            }
            var files = Files();
            long next = files.Count == 0 ? 1 : files[0].Number + 1;
            if (files.Count > 0 && ReadsTheSame(files[0].Path, values))
            {
                return false;
            }
            WriteCopy(bytes, BackupPath(next));
            Prune();
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The saved progress could not be backed up ({Problem})", error.Message);
            return false;
        }
    }

    /// <summary>
    /// Fills values for a settings file that could not be read: from the newest good copy, or else
    /// every key that can still be read from the broken bytes. None when neither gives anything.
    /// </summary>
    public ProgressRecovery? Recover(ReadOnlySpan<byte> broken, IDictionary<string, int> values)
    {
        var backup = NewestGood();
        if (backup is not null)
        {
            foreach (var (key, value) in backup.Values!)
            {
                values[key] = value;
            }
            _log.LogWarning("The saved progress was restored from the backup {Path} ({Keys} keys)", backup.Path, backup.Values!.Count);
            return new ProgressRecovery(true, backup.Path, backup.Values.Count);
        }
        int salvaged = Salvage(broken, values);
        if (salvaged == 0)
        {
            return null;
        }
        _log.LogWarning("The saved progress had no good backup; {Keys} keys were salvaged from the unreadable file", salvaged);
        return new ProgressRecovery(false, FilePath, salvaged);
    }

    /// <summary>
    /// Puts a copy back as the settings file: the file there now is first kept as a copy of its
    /// own (when it reads well), so a restore can itself be undone. False on any failure.
    /// </summary>
    public bool Restore(ProgressBackup backup)
    {
        ArgumentNullException.ThrowIfNull(backup);
        if (!backup.IsGood)
        {
            _log.LogWarning("The backup {Path} cannot be read and was not restored", backup.Path);
            return false;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(backup.Path);
            Rotate();
            WriteCopy(bytes, FilePath, overwrite: true);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.LogError("The backup {Path} could not be restored ({Problem})", backup.Path, error.Message);
            return false;
        }
    }

    /// <summary>Every "key": integer pair that still parses, wherever it stands in the broken text.</summary>
    public static int Salvage(ReadOnlySpan<byte> broken, IDictionary<string, int> values)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, false).GetString(broken);
        }
        catch (ArgumentException)
        {
            return 0;
        }
        int count = 0;
        foreach (Match match in PairPattern().Matches(text))
        {
            string? key;
            try
            {
                key = JsonSerializer.Deserialize<string>("\"" + match.Groups[1].Value + "\"");
            }
            catch (JsonException)
            {
                continue;
            }
            if (key is null || !int.TryParse(match.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                continue;
            }
            values[key] = value;
            count++;
        }
        return count;
    }

    // A number that runs on into more digits, a point or an exponent is not a whole integer we wrote.
    [GeneratedRegex("\"((?:[^\"\\\\\\r\\n]|\\\\.){1,200})\"\\s*:\\s*(-?\\d{1,10})(?![\\d.eE])")]
    private static partial Regex PairPattern();

    private string BackupPath(long number) =>
        FilePath + Marker + number.ToString("D6", CultureInfo.InvariantCulture);

    /// <summary>The finished copies, newest first.</summary>
    private List<(long Number, string Path)> Files()
    {
        var found = new List<(long, string)>();
        if (!Directory.Exists(FolderPath))
        {
            return found;
        }
        string prefix = Path.GetFileName(FilePath) + Marker;
        foreach (var path in Directory.EnumerateFiles(FolderPath, prefix + "*"))
        {
            string tail = Path.GetFileName(path)[prefix.Length..];
            if (long.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out long number))
            {
                found.Add((number, path));
            }
        }
        found.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        return found;
    }

    private void Prune()
    {
        int good = 0;
        foreach (var (_, path) in Files())
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            if (good < Keep && TryRead(path, values))
            {
                good++;
                continue;
            }
            File.Delete(path);
        }
    }

    private void ClearUnfinished()
    {
        if (!Directory.Exists(FolderPath))
        {
            return;
        }
        string prefix = Path.GetFileName(FilePath) + Marker;
        foreach (var path in Directory.EnumerateFiles(FolderPath, prefix + "*.tmp"))
        {
            File.Delete(path);
        }
    }

    private static void WriteCopy(byte[] bytes, string path, bool overwrite = false)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite);
    }

    private static bool ReadsTheSame(string path, IReadOnlyDictionary<string, int> values)
    {
        var other = new Dictionary<string, int>(StringComparer.Ordinal);
        return TryRead(path, other) && other.Count == values.Count && other.All(p => values.TryGetValue(p.Key, out int v) && v == p.Value);
    }

    private static bool TryRead(string path, IDictionary<string, int> values)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > FileSettingsStore.MaxFileBytes)
            {
                return false;
            }
            return FileSettingsStore.Parse(File.ReadAllBytes(path), values) is null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static DateTime SafeWriteTime(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }
}
