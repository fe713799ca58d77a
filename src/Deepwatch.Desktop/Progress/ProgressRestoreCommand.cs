/*
 * Resolves the data folder, lists its backups, and then prints them or restores the chosen one,
 * returning an exit code. A backup's number is only its position in the list read on this run.
 * Since a restore adds a backup, numbers seen earlier may have shifted, so list again before
 * choosing.
 */
using System.Globalization;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deepwatch.Desktop.Progress;

/// <summary>
/// "--restore-progress": without a number, lists the backups of the saved progress (newest first,
/// numbered from 1); with one, puts that backup back. The progress it replaces becomes a backup
/// itself, so a restore can be undone the same way.
/// </summary>
internal static class ProgressRestoreCommand
{
    public static int Run(string? dataFolder, int? choice, TextWriter output, TextWriter error)
    {
        string folder;
        try
        {
            // A blank folder means the user's default one. GetFullPath throws on a malformed path,
            // which ends as a bad option.
            folder = Path.GetFullPath(string.IsNullOrWhiteSpace(dataFolder) ? UserDataFolder.Default : dataFolder);
        }
        catch (Exception problem) when (problem is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"The data folder \"{dataFolder}\" cannot be used: {problem.Message}");
            return ExitCodes.BadOption;
        }
        var backups = new ProgressBackups(Path.Combine(folder, FileSettingsStore.FileName), NullLogger.Instance);
        var list = backups.List();
        if (list.Count == 0)
        {
            output.WriteLine($"There are no backups of the saved progress in {folder}.");
            // An empty list is a fine answer to a listing, but a failure when a certain backup was
            // asked for.
            return choice is null ? ExitCodes.Ok : ExitCodes.Failed;
        }
        if (choice is null)
        {
            List(list, folder, output);
            return ExitCodes.Ok;
        }
        // Zero and negative numbers are refused here too, which keeps the index below in range.
        if (choice < 1 || choice > list.Count)
        {
            error.WriteLine($"There is no backup {choice}; pick one from 1 to {list.Count}:");
            List(list, folder, error);
            return ExitCodes.BadOption;
        }
        // Numbers start at 1 and the list at 0, so choice 1 is the newest, list[0].
        var chosen = list[choice.Value - 1];
        if (!backups.Restore(chosen))
        {
            error.WriteLine(chosen.IsGood
                ? $"Backup {choice} could not be put back; the saved progress is unchanged."
                : $"Backup {choice} cannot be read; the saved progress is unchanged.");
            return ExitCodes.Failed;
        }
        output.WriteLine($"Backup {choice} ({Stamp(chosen)}) is the saved progress again; what it replaced was kept as a backup.");
        return ExitCodes.Ok;
    }

    private static void List(IReadOnlyList<ProgressBackup> list, string folder, TextWriter to)
    {
        to.WriteLine($"Backups of the saved progress in {folder}, newest first:");
        for (int i = 0; i < list.Count; i++)
        {
            to.WriteLine($"  {i + 1}. {Stamp(list[i])}  {Summary(list[i])}");
        }
        to.WriteLine("Restore one with: Deepwatch --restore-progress <number>");
    }

    /// <summary>
    /// The invariant culture keeps the stamp the same under every locale. UTC is literal text;
    /// nothing is converted here.
    /// </summary>
    private static string Stamp(ProgressBackup backup) =>
        backup.WrittenUtc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private static string Summary(ProgressBackup backup)
    {
        if (backup.Values is not { } values)
        {
            return "(cannot be read)";
        }
        // A key the backup lacks is shown as 0.
        int Get(string key) => values.TryGetValue(key, out int v) ? v : 0;
        return $"levels unlocked {Get("Level")}, coins {Get("Coins")}, {values.Count} keys";
    }
}
