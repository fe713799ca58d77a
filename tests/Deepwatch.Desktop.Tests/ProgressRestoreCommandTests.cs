/*
 * Exercises the --restore-progress option by calling HostCommandLine.Run inside the test process
 * on a temporary folder with a unique name. MakeHistory writes progress and backups through
 * FileSettingsStore, and Run then passes the arguments and captures the exit code and text. A
 * fresh store opened on the same folder shows what is really on disk afterwards. MakeHistory must
 * come before Run, except where the test wants no backups.
 */
using Deepwatch.Desktop.Hosting;
using Deepwatch.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deepwatch.Desktop.Tests;

public sealed class ProgressRestoreCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deepwatch-restore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test without backups never calls MakeHistory, so the folder may not exist.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private (int Code, string Output, string Error, bool Started) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        bool started = false;
        // The callback takes the place of a real start: it only records the call, so a test can
        // tell a handled command from a launch.
        int code = HostCommandLine.Run(["--data", _folder, .. args], output, error, _ =>
        {
            started = true;
            return 0;
        });
        return (code, output.ToString(), error.ToString(), started);
    }

    /// <summary>Progress with three backups: coins 100, 200, 300 (newest last), and 400 now.</summary>
    private void MakeHistory()
    {
        var store = new FileSettingsStore(NullLogger.Instance, _folder);
        foreach (int coins in new[] { 100, 200, 300, 400 })
        {
            store.SetInt("Coins", coins);
            store.SetInt("Level", coins / 100);
            // No rotation follows 400, so the current value differs from each backup and an
            // unwanted restore would show.
            if (coins < 400)
            {
                store.RotateBackups();
            }
        }
    }

    [Fact]
    public void Without_a_number_the_backups_are_listed_newest_first_and_nothing_starts_or_changes()
    {
        MakeHistory();
        var (code, output, _, started) = Run("--restore-progress");
        Assert.Equal(0, code);
        Assert.False(started);
        // Keeps the lines whose first non-blank character is a digit; the length test runs first,
        // so indexing a blank line cannot throw.
        var lines = output.Split('\n').Where(l => l.TrimStart().Length > 2 && char.IsDigit(l.TrimStart()[0])).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("1. ", lines[0]);
        Assert.Contains("coins 300", lines[0]);
        Assert.Contains("coins 100", lines[2]);
        Assert.Equal(400, new FileSettingsStore(NullLogger.Instance, _folder).GetInt("Coins"));
    }

    [Fact]
    public void A_number_puts_that_backup_back_and_keeps_what_it_replaced()
    {
        MakeHistory();
        var (code, output, _, started) = Run("--restore-progress", "3");
        Assert.Equal(0, code);
        Assert.False(started);
        Assert.Contains("Backup 3", output);
        var store = new FileSettingsStore(NullLogger.Instance, _folder);
        Assert.Equal(100, store.GetInt("Coins"));
        // The list is newest first, so index 0 holds the 400 that was replaced by the oldest
        // backup, 100.
        Assert.Equal(400, store.Backups.List()[0].Values!["Coins"]);
    }

    /// <summary>
    /// With three backups numbered from 1, 9 is too high, 0 too low and x no number.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("0")]
    [InlineData("x")]
    public void A_number_that_names_no_backup_changes_nothing(string choice)
    {
        MakeHistory();
        var (code, _, error, started) = Run("--restore-progress", choice);
        Assert.NotEqual(0, code);
        Assert.False(started);
        Assert.NotEmpty(error);
        Assert.Equal(400, new FileSettingsStore(NullLogger.Instance, _folder).GetInt("Coins"));
    }

    [Fact]
    public void With_no_backups_it_says_so()
    {
        var (code, output, _, _) = Run("--restore-progress");
        Assert.Equal(0, code);
        Assert.Contains("no backups", output);
    }
}
