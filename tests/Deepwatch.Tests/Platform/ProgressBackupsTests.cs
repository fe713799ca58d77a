/*
 * Exercises the rolling backups of the settings store against real files in a temporary folder:
 * when a backup is taken, how a damaged settings file is recovered on opening, what a restore does
 * with the progress it replaces, and what can be salvaged from broken JSON. Tests that call Open()
 * a second time on the same folder imitate the next start of the game, which sees only what
 * reached the disk. xunit builds a new instance per test, so folder and log are not shared between
 * tests.
 */
using System.Text;
using Deepwatch.Platform.Storage;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform;

public sealed class ProgressBackupsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deepwatch-backups-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLoggerFactory _log = new();

    private string SettingsPath => Path.Combine(_folder, FileSettingsStore.FileName);

    public void Dispose()
    {
        // The salvage cases open no store, so the folder may not exist, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private FileSettingsStore Open() => new(_log.CreateLogger("store"), _folder);

    /// <summary>
    /// Gives the coins newest first, the order of List(). Needs backups whose Values could be read.
    /// </summary>
    private static int[] CoinsOf(FileSettingsStore store) =>
        store.Backups.List().Select(b => b.Values!["Coins"]).ToArray();

    [Fact]
    public void Backups_roll_at_scene_loads_and_at_exit_only_when_something_changed_and_the_newest_five_stay()
    {
        var store = Open();
        var t = new TestEngine(store: store);
        t.Register("A", _ => { });
        for (int coins = 1; coins <= 3; coins++)
        {
            store.SetInt("Coins", coins);
        }
        Assert.Empty(store.Backups.List());
        t.LoadScene("A");
        Assert.Equal([3], CoinsOf(store));
        t.LoadScene("A");
        Assert.Equal([3], CoinsOf(store));
        for (int coins = 4; coins <= 9; coins++)
        {
            store.SetInt("Coins", coins);
            t.LoadScene("A");
        }
        // Backups were taken for 3 to 9, seven in all; the oldest two, 3 and 4, have been dropped.
        Assert.Equal([9, 8, 7, 6, 5], CoinsOf(store));
        store.SetInt("Coins", 10);
        t.Dispose();
        Assert.Equal([10, 9, 8, 7, 6], CoinsOf(store));
        // Five backups and the settings file itself.
        Assert.Equal(6, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void An_unreadable_file_loads_the_newest_good_backup_passing_over_a_broken_one_and_says_so_once()
    {
        var store = Open();
        foreach (int coins in new[] { 100, 200 })
        {
            store.SetInt("Coins", coins);
            store.SetInt("Level", coins / 100);
            store.RotateBackups();
        }
        store.SetInt("Coins", 300);
        store.RotateBackups();
        var newest = store.Backups.List()[0];
        // Both the settings file and the newest backup are cut off in mid-number, so the 200
        // backup is the newest whole one; neither 3 nor 30 may be taken as coins.
        File.WriteAllText(newest.Path, "{\"Coins\": 30");
        File.WriteAllText(SettingsPath, "{\"Coins\": 3");

        var reopened = Open();
        Assert.Equal(200, reopened.GetInt("Coins"));
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.True(reopened.Recovery!.FromBackup);
        var engine = new TestEngine(store: reopened);
        Assert.Contains("restored", engine.Engine.TakeProgressRestoredNotice());
        Assert.Null(engine.Engine.TakeProgressRestoredNotice());
        engine.Dispose();
        // Written back at once: the next start reads it without help and has nothing to tell.
        var third = Open();
        Assert.Equal(200, third.GetInt("Coins"));
        Assert.Null(third.Recovery);
        Assert.Null(third.TakeRecoveryNotice());
    }

    [Fact]
    public void Restoring_a_backup_keeps_the_progress_it_replaces_as_a_backup_of_its_own()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.RotateBackups();
        store.SetInt("Coins", 2);
        store.RotateBackups();
        store.SetInt("Coins", 3);
        var oldest = store.Backups.List()[^1];
        Assert.True(store.Backups.Restore(oldest));
        Assert.Equal(1, Open().GetInt("Coins"));
        // Coins 3 had never been rotated into a backup; it is in the list only because Restore
        // saved it first.
        Assert.Equal([3, 2, 1], CoinsOf(store));
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }

    [Theory]
    [InlineData("{\"Coins\": 50, \"Le\\u0076el\": 4, \"Sub\\\"x\": -7, \"Bad\": 1.5, \"Big\": 99999999999, \"Level", 3)]
    [InlineData("\u0000\u0001garbage", 0)]
    public void Salvage_keeps_whole_integer_pairs_with_their_escaped_keys(string text, int count)
    {
        var values = new Dictionary<string, int>();
        Assert.Equal(count, ProgressBackups.Salvage(Encoding.UTF8.GetBytes(text), values));
        if (count > 0)
        {
            Assert.Equal(new Dictionary<string, int> { ["Coins"] = 50, ["Level"] = 4, ["Sub\"x"] = -7 }, values);
        }
    }
}
