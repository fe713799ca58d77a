/*
 * Checks that integer settings survive restarts, damaged files and failed writes without losing
 * what was on disk. Open builds a new store over the same temporary folder, which plays the part
 * of a restart, and the stores share one recording log that Problems reads. Tests plant files
 * before opening, or swap a store's WriteContent and ReplaceFile steps to make saving fail, then
 * compare memory, the file and the log. A fixed clock makes the name of a kept-aside file
 * predictable. The last test covers the choice of the user's data folder.
 */
using System.Text;
using Deepwatch.Platform.Storage;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// The stamp in AsideName is this moment in UTC, so the two must be changed together.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2031, 4, 5, 6, 7, 8, TimeSpan.Zero);
    private const string AsideName = FileSettingsStore.FileName + ".unreadable-20310405T060708Z";

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the random part gives each case
    /// its own folder. The folder is not created here, because some tests need it to be missing.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deepwatch-store-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLoggerFactory _log = new();

    private string SettingsPath => Path.Combine(_folder, FileSettingsStore.FileName);

    /// <summary>
    /// xUnit calls this after each case. The check is needed because some cases never create the
    /// folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private FileSettingsStore Open() => new(_log.CreateLogger("store"), _folder, new FixedTime(Moment));

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The log is queried again on each use, so a test that wants the problems up to a certain
    /// point has to copy them with ToList.
    /// </summary>
    private IEnumerable<LogEntry> Problems => _log.AtLeast(LogLevel.Warning);

    [Fact]
    public void Values_survive_into_a_new_instance_whatever_their_keys_and_a_missing_key_reads_zero()
    {
        // A fresh folder that does not exist yet.
        var store = Open();
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.False(store.HasKey("Coins"));
        // The stored 0 for ConsentSet tells a key that holds zero from a missing one: both read 0,
        // but HasKey differs. The other keys hold characters that a line-based or badly escaped
        // format would break on, and the values reach both ends of the int range.
        var values = new Dictionary<string, int>
        {
            ["Coins"] = 1200,
            ["ConsentSet"] = 0,
            ["key=with=equals"] = int.MinValue,
            ["line\nbreak \"quoted\" \\"] = int.MaxValue,
            ["ünïcödé ✓"] = -7,
            [""] = 3,
        };
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
        }
        store.SetInt("Coins", 1400);
        values["Coins"] = 1400;

        var reopened = Open();
        foreach (var (key, value) in values)
        {
            Assert.True(reopened.HasKey(key), key);
            Assert.Equal(value, reopened.GetInt(key));
        }
        Assert.False(reopened.HasKey("Level"));
        Assert.Equal(0, reopened.GetInt("Level"));
        Assert.Empty(Problems);
        // Nothing but the settings file may remain, so neither a temporary file nor a kept-aside
        // one was left by the saves.
        Assert.Equal([FileSettingsStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    // Built when a case runs, not listed as theory data: the oversized one would be copied into every
    // test listing. With each, the coins that can still be read from it (0: nothing at all).
    private static readonly Dictionary<string, (Func<byte[]> Content, int Coins)> Unreadable = new()
    {
        ["empty"] = (() => [], 0),
        ["truncated"] = (() => Encoding.UTF8.GetBytes("{\n  \"Coins\": 1200,\n  \"Le"), 1200),
        ["truncated before the brace"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": 1200"), 1200),
        ["key=value text"] = (() => Encoding.UTF8.GetBytes("Coins=1200\nLevel=3\n"), 0),
        ["a list"] = (() => Encoding.UTF8.GetBytes("[1, 2, 3]"), 0),
        ["a fraction"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": 12.5}"), 0),
        ["a quoted number"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": \"12\"}"), 0),
        ["beyond 32 bits"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": 4294967296}"), 0),
        ["a nested object"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": {\"value\": 1}}"), 0),
        ["trailing text"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": 1} and more"), 1),
        ["binary"] = (() => [0x00, 0xFF, 0x13, 0x37, 0x7B, 0x80], 0),
        ["larger than a settings file can be"] = (() => PaddedPastTheCap("{\"Coins\": 1200}"), 0),
    };

    /// <summary>
    /// Only the names become theory data. The test looks the bytes up by name and builds them when
    /// it runs.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new(Unreadable.Keys);

    /// <summary>A well-formed object with whitespace after it, one byte over the size cap: only the cap refuses it.</summary>
    private static byte[] PaddedPastTheCap(string json)
    {
        // The JSON stands at the start and spaces fill the rest. Whitespace after the object is
        // legal JSON, so the length is the only thing wrong with it.
        var bytes = new byte[FileSettingsStore.MaxFileBytes + 1];
        Array.Fill(bytes, (byte)' ');
        Encoding.UTF8.GetBytes(json).CopyTo(bytes, 0);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_without_backups_is_kept_aside_and_what_can_be_read_is_salvaged(string kind)
    {
        var (make, coins) = Unreadable[kind];
        byte[] content = make();
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();
        Assert.Equal(coins, store.GetInt("Coins"));
        // An expected 0 means that no key was recovered, not that a zero was stored.
        Assert.Equal(coins != 0, store.HasKey("Coins"));
        // Copied now, before the later stores opened in this test can add to the shared log.
        var problems = Problems.ToList();
        var warning = problems[0];
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(AsideName, warning.Message);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_folder, AsideName)));
        // Recovery is set when something was salvaged, and that brings a second warning after the
        // one about the file kept aside. Without a salvage the settings file is absent until the
        // next save.
        bool salvaged = store.Recovery is not null;
        Assert.Equal(salvaged ? 2 : 1, problems.Count);
        Assert.All(problems, p => Assert.Equal(LogLevel.Warning, p.Level));
        // What was salvaged is saved at once, so the next start reads a whole file.
        Assert.Equal(salvaged, File.Exists(SettingsPath));
        if (salvaged)
        {
            Assert.False(store.Recovery!.FromBackup, kind);
            Assert.Equal(coins, Open().GetInt("Coins"));
        }

        // Saving has to work from either state, with a salvaged file in place or with none.
        store.SetInt("Coins", 5);
        Assert.Equal(5, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_kept_aside_name_is_passed_over_and_saving_goes_on()
    {
        // This also creates the settings folder itself, as the parent of the directory that blocks
        // the name.
        Directory.CreateDirectory(Path.Combine(_folder, AsideName));
        File.WriteAllText(SettingsPath, "not json");

        var store = Open();
        store.SetInt("Coins", 5);

        // With the plain name blocked by a directory, the file is kept under the first numbered
        // name instead.
        Assert.Equal("not json", File.ReadAllText(Path.Combine(_folder, AsideName + "-1")));
        Assert.Equal(5, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_file_that_can_be_neither_read_nor_kept_aside_is_never_written_over()
    {
        Directory.CreateDirectory(_folder);
        byte[] content = Encoding.UTF8.GetBytes("Coins=1200\nLevel=3\n");
        File.WriteAllBytes(SettingsPath, content);
        // Every name it could be kept under is taken, so the move aside fails.
        File.WriteAllText(Path.Combine(_folder, AsideName), "older");
        // Together with the plain name this takes 1000 names, the last being -999.
        for (int n = 1; n < 1000; n++)
        {
            File.WriteAllText(Path.Combine(_folder, AsideName + "-" + n), "older");
        }

        var store = Open();
        // This is an error rather than a warning, and it is the only entry: the file is still in
        // place, so saving must stay off to protect it.
        var error = Assert.Single(Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("nor moved aside", error.Message);

        // The run goes on with the values in memory, and the file stays as it was.
        store.SetInt("Coins", 5);
        store.SetInt("Level", 4);
        Assert.Equal((5, 4), (store.GetInt("Coins"), store.GetInt("Level")));
        Assert.Equal(content, File.ReadAllBytes(SettingsPath));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        // The two changes above were not saved, and that adds no further entries to the log.
        Assert.Single(Problems);
        Assert.Equal("older", File.ReadAllText(Path.Combine(_folder, AsideName + "-999")));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first_kept_one()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsPath, "first");
        // The clock is fixed, so both openings produce the same stamp and the second file needs
        // the -1 suffix.
        Open();
        File.WriteAllText(SettingsPath, "second");
        Open();
        Assert.Equal("first", File.ReadAllText(Path.Combine(_folder, AsideName)));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_folder, AsideName + "-1")));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_repeated_keys_reads_with_the_last_value()
    {
        Directory.CreateDirectory(_folder);
        // This encoding makes WriteAllText put the UTF-8 byte order mark in front of the text. The
        // mark must not make the file count as unreadable.
        File.WriteAllText(SettingsPath, "{ \"Coins\": 1, \"Coins\": 2 }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(2, Open().GetInt("Coins"));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The two points at which a save can fail: while the new content is being written, and when
    /// the finished temporary file should take the place of the old one.
    /// </summary>
    public enum BreakPoint
    {
        HalfWayThroughTheContent,
        AtTheRename,
    }

    [Theory]
    [InlineData(BreakPoint.HalfWayThroughTheContent)]
    [InlineData(BreakPoint.AtTheRename)]
    public void A_write_broken_off_leaves_the_old_file_whole_and_the_new_value_in_memory(BreakPoint breakPoint)
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.SetInt("Level", 4);
        // The bytes of the last good save, which the failed one must leave untouched.
        byte[] before = File.ReadAllBytes(SettingsPath);
        if (breakPoint == BreakPoint.HalfWayThroughTheContent)
        {
            // Half the content is written and flushed before the failure, so there really is a
            // partial file to clean up.
            store.WriteContent = (stream, content) =>
            {
                stream.Write(content.Span[..(content.Length / 2)]);
                stream.Flush();
                throw new IOException("No space left on device");
            };
        }
        else
        {
            store.ReplaceFile = (_, _) => throw new IOException("Input/output error");
        }

        store.SetInt("Coins", 300);
        Assert.Equal(300, store.GetInt("Coins"));
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        var error = Assert.Single(Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        // The temporary file has to be removed after either failure.
        Assert.False(File.Exists(SettingsPath + ".tmp"));

        // The value 300 lived only in the first store's memory, so a restart goes back to 100.
        var reopened = Open();
        Assert.Equal(100, reopened.GetInt("Coins"));
        Assert.Equal(4, reopened.GetInt("Level"));
    }

    [Fact]
    public void A_full_disk_is_reported_once_and_everything_is_saved_with_the_first_change_after_it_clears()
    {
        var store = Open();
        store.SetInt("Level", 2);
        // The lambda captures this variable, so clearing it later makes the same store's writes
        // succeed again.
        bool full = true;
        store.WriteContent = (stream, content) =>
        {
            if (full)
            {
                throw new IOException("No space left on device");
            }
            stream.Write(content.Span);
        };
        store.SetInt("Coins", 200);
        store.SetInt("Coins", 400);
        store.SetInt("Rate", 1);
        Assert.Equal(400, store.GetInt("Coins"));
        // Three saves have failed by now, but only the first is reported.
        Assert.Single(Problems);

        full = false;
        // The same value again still saves, since the file is behind.
        store.SetInt("Rate", 1);
        var reopened = Open();
        // Coins was last changed while the disk was full, so reading 400 here shows that a save
        // writes the whole set of values and not just the changed key.
        Assert.Equal((2, 400, 1), (reopened.GetInt("Level"), reopened.GetInt("Coins"), reopened.GetInt("Rate")));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_does_not_disturb_the_next_start()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        // The process died half-way through writing the replacement.
        File.WriteAllText(SettingsPath + ".tmp", "{\n  \"Coins\": 9");

        var restarted = Open();
        Assert.Equal(100, restarted.GetInt("Coins"));
        Assert.Empty(Problems);
        restarted.SetInt("Coins", 150);
        Assert.Equal(150, Open().GetInt("Coins"));
        // The next save has used up or replaced the leftover temporary file, so only the settings
        // file remains.
        Assert.Equal([FileSettingsStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_malformed_key_is_refused_with_a_warning_and_later_writes_still_save()
    {
        var store = Open();
        store.SetInt(null!, 1);
        // A high surrogate without its partner is not valid Unicode text and has no UTF-8 form.
        // Such a key must be dropped on its own, or it would spoil the saves that follow.
        store.SetInt("broken\uD800pair", 1);
        store.SetInt("Coins", 7);
        Assert.Equal(2, Problems.Count(p => p.Level == LogLevel.Warning));
        Assert.Equal(0, store.GetInt(null!));
        Assert.Equal(7, Open().GetInt("Coins"));
    }

    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME is used, while a relative, empty or missing one falls
    /// back to .local/share under the home folder. Elsewhere the variable is ignored and the local
    /// application data folder is used.
    /// </summary>
    [Theory]
    [InlineData(true, "/xdg/data", "/xdg/data/Deepwatch")]
    [InlineData(true, "relative/data", "/home/ann/.local/share/Deepwatch")]
    [InlineData(true, "", "/home/ann/.local/share/Deepwatch")]
    [InlineData(true, null, "/home/ann/.local/share/Deepwatch")]
    [InlineData(false, "/xdg/data", "/appdata/local/Deepwatch")]
    public void The_data_folder_follows_the_platform_conventions(bool isLinux, string? xdgDataHome, string expected)
    {
        string folder = UserDataFolder.Resolve(name => name == "XDG_DATA_HOME" ? xdgDataHome : null, isLinux, "/home/ann", "/appdata/local");
        // Separators differ between systems, so they are made the same before comparing.
        Assert.Equal(expected, folder.Replace('\\', '/'));
    }
}
