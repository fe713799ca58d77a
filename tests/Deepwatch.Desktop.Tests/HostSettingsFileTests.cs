/*
 * Checks how the window settings are read from a JSON file, repaired, kept aside and written back.
 * A typical test puts text on disk, opens a HostSettingsFile, looks at Current and the collected
 * warnings, changes something through Update, and opens a second HostSettingsFile to see what
 * really reached the disk. xUnit creates a new instance for each case, so the folder and the log
 * start out empty. Dispose removes the folder afterwards.
 */
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Raylib_cs;

namespace Deepwatch.Desktop.Tests;

public sealed class HostSettingsFileTests : IDisposable
{
    /// <summary>
    /// Only a path with a unique name; nothing is created here. A test that plants a file must make
    /// the folder first, since File.WriteAllText does not.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dw-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogger _log = new();

    private string FilePath => Path.Combine(_folder, "Deepwatch", "settings.json");

    public void Dispose()
    {
        // Some cases never write anything, and deleting a folder that is not there would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void AMissingFileGivesTheDefaultsAndIsNotWrittenUntilSomethingChanges()
    {
        var file = new HostSettingsFile(FilePath, _log);
        Assert.Equal(HostSettings.Default, file.Current);
        // The result is equal to the current settings, so Update must notice that no value changed
        // and leave the disk alone.
        file.Update(s => s with { });
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_log.Warnings);

        file.Update(s => s with { Volume = 0.25f, Fullscreen = true });
        Assert.True(File.Exists(FilePath));
        // A second instance has to read the disk; the first one's Current could be right in memory
        // without anything having been saved.
        var reread = new HostSettingsFile(FilePath, _log);
        Assert.Equal(file.Current, reread.Current);
        Assert.Equal(0.25f, reread.Current.Volume);
    }

    /// <summary>
    /// A syntax error, valid JSON that is not an object, and an empty file are treated alike: one
    /// warning and the defaults.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AnUnreadableFileWarnsGivesDefaultsAndIsKeptUntilASettingChanges(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var file = new HostSettingsFile(FilePath, _log);
        Assert.Equal(HostSettings.Default, file.Current);
        Assert.Single(_log.Warnings);
        // Opening the file and an update without a change must both leave the player's text as it
        // was, so that it can still be repaired by hand.
        file.Update(s => s);
        Assert.Equal(content, File.ReadAllText(FilePath));

        file.Update(s => s with { MuteInBackground = false });
        Assert.NotEqual(content, File.ReadAllText(FilePath));
        // Uses a logger of its own, so messages from this second read do not mix with those in
        // _log.
        Assert.False(new HostSettingsFile(FilePath, new ListLogger()).Current.MuteInBackground);
        // The hand-edited file was kept aside before the first write.
        Assert.Equal(content, File.ReadAllText(Assert.Single(KeptAside())));
    }

    /// <summary>
    /// The end of the name varies, hence the wildcard. Assert.Single on the result checks both that
    /// a copy was made and that there is no second one.
    /// </summary>
    private string[] KeptAside() => Directory.GetFiles(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath) + ".unreadable-*");

    [Fact]
    public void AHandEditedFileWithOneSyntaxErrorIsKeptAsideAndItsBytesStayOutOfTheLog()
    {
        // The error comes after a valid volume and key binding. Expecting plain defaults shows
        // that a broken file is dropped whole, not used up to the error.
        const string content = "{ \"volume\": 0.3, \"keys\": { \"Fire1\": [\"J\"] }, \"muteInBackground\": false SecretWord }";
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var file = new HostSettingsFile(FilePath, _log);
        Assert.Equal(HostSettings.Default, file.Current);
        var warning = Assert.Single(_log.Warnings);
        // The warning must give the place of the error but not the text found there. A JSON
        // parser's message may quote the character it stopped at, here the S, so that is looked
        // for as well.
        Assert.Contains("line 1", warning);
        Assert.DoesNotContain("SecretWord", warning);
        Assert.DoesNotContain("S'", warning);

        file.Update(s => s with { Fullscreen = true });
        Assert.Equal(content, File.ReadAllText(Assert.Single(KeptAside())));
        Assert.True(new HostSettingsFile(FilePath, new ListLogger()).Current.Fullscreen);
        // Kept once: later writes replace only the new file.
        file.Update(s => s with { Fullscreen = false });
        Assert.Single(KeptAside());
    }

    [Fact]
    public void ARepeatedNameCountsOnceTheLastOneWinningWithAWarning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """{"windowWidth":1024,"windowWidth":800, "keys": {"Fire1": ["J"], "Fire1": ["K"]}}""");
        var settings = new HostSettingsFile(FilePath, _log).Current;
        Assert.Equal(800, settings.WindowWidth);
        Assert.Equal([KeyboardKey.K], settings.Keys.KeysOf(HostAction.Fire1));
        // One warning for the repeated top-level name and one for the repeated name inside "keys".
        Assert.Equal(2, _log.Warnings.Count(w => w.Contains("more than once")));
    }

    [Fact]
    public void AFileOverOneMebibyteIsRefusedWithoutReadingItAndKeptAsideOnTheFirstWrite()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The padding alone fills the limit, and the text around it takes the file over. The JSON
        // is otherwise valid with a volume of 0.5, so the defaults can only come from the size
        // check.
        string content = "{ \"volume\": 0.5, \"pad\": \"" + new string('x', HostSettingsFile.MaxFileBytes) + "\" }";
        File.WriteAllText(FilePath, content);
        var file = new HostSettingsFile(FilePath, _log);
        Assert.Equal(HostSettings.Default, file.Current);
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("larger than 1 MiB", warning);
        // Keeps the padding from being copied into the log.
        Assert.True(warning.Length < 400);

        file.Update(s => s with { Volume = 0.25f });
        // The text is plain ASCII written as UTF-8, one byte per character, so the file's length
        // can be compared with the string's.
        Assert.Equal(content.Length, new FileInfo(Assert.Single(KeptAside())).Length);
        Assert.Equal(0.25f, new HostSettingsFile(FilePath, new ListLogger()).Current.Volume);
    }

    /// <summary>
    /// An empty list is a real choice, no key at all, and gives no warning. Null, a number or an
    /// object is a mistake, and Fire1 keeps its default, Space.
    /// </summary>
    [Theory]
    [InlineData("\"Fire1\": \"J\"", new[] { KeyboardKey.J }, false)]
    [InlineData("\"Fire1\": [\"J\", \"K\"]", new[] { KeyboardKey.J, KeyboardKey.K }, false)]
    [InlineData("\"Fire1\": []", new KeyboardKey[0], false)]
    [InlineData("\"Fire1\": null", new[] { KeyboardKey.Space }, true)]
    [InlineData("\"Fire1\": 32", new[] { KeyboardKey.Space }, true)]
    [InlineData("\"Fire1\": {}", new[] { KeyboardKey.Space }, true)]
    public void AKeyBindingIsAListOrOneNameAndAnythingElseKeepsTheDefaultWithAWarning(string entry, KeyboardKey[] expected, bool warns)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ \"keys\": { " + entry + " } }");
        var keys = new HostSettingsFile(FilePath, _log).Current.Keys;
        Assert.Equal(expected, keys.KeysOf(HostAction.Fire1));
        Assert.Equal(warns, _log.Warnings.Any(w => w.Contains("Fire1")));
    }

    /// <summary>
    /// Each entry that is not empty brings its own comma, so the text stays valid JSON in front of
    /// "volume". Null means the same as leaving the entry out, while 0 is kept as a value. 5, 59.5
    /// and "fast" are refused with a warning and also give null.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("\"maxFrameRate\": 144,", 144, false)]
    [InlineData("\"maxFrameRate\": 0,", 0, false)]
    [InlineData("\"maxFrameRate\": null,", null, false)]
    [InlineData("\"maxFrameRate\": 5,", null, true)]
    [InlineData("\"maxFrameRate\": 59.5,", null, true)]
    [InlineData("\"maxFrameRate\": \"fast\",", null, true)]
    public void TheFrameCapIsTheMonitorsUnlessTheFileSetsOne(string entry, int? expected, bool warns)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ " + entry + " \"volume\": 0.5 }");
        var file = new HostSettingsFile(FilePath, _log);
        Assert.Equal(expected, file.Current.MaxFrameRate);
        Assert.Equal(warns, _log.Warnings.Any(w => w.Contains("maxFrameRate")));
        // Saving an unrelated setting must neither lose a cap of 144 nor turn null into a number.
        file.Update(s => s with { Volume = 0.75f });
        Assert.Equal(expected, new HostSettingsFile(FilePath, new ListLogger()).Current.MaxFrameRate);
    }

    [Fact]
    public void SettingsUnderTheFormerNameAreReadOnceAndLeftWhereTheyAre()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_folder, "cfg", "Deepwatch")).FullName;
        string former = Path.Combine(folder, HostSettingsFile.FormerFileName);
        string current = Path.Combine(folder, HostSettingsFile.FileName);
        const string content = """{ "volume": 0.4, "keys": { "Fire1": ["J"] } }""";
        File.WriteAllText(former, content);

        var file = new HostSettingsFile(current, _log);
        Assert.Equal(0.4f, file.Current.Volume);
        Assert.Equal([KeyboardKey.J], file.Current.Keys.KeysOf(HostAction.Fire1));
        // The new file exists before any Update: opening the settings has already carried the
        // former ones over.
        Assert.True(File.Exists(current));
        file.Update(s => s with { Fullscreen = true });
        // The former file is only read, so its text stays the same even after a later save.
        Assert.Equal(content, File.ReadAllText(former));
        var reread = new HostSettingsFile(current, new ListLogger()).Current;
        Assert.Equal((0.4f, true), (reread.Volume, reread.Fullscreen));

        // Once the new file is there the former one is no longer read.
        File.WriteAllText(former, """{ "volume": 0.9 }""");
        Assert.Equal(0.4f, new HostSettingsFile(current, new ListLogger()).Current.Volume);
    }

    [Fact]
    public void SavedProgressUnderTheFormerNameIsNotTakenForWindowSettings()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_folder, "cfg", "Deepwatch")).FullName;
        string former = Path.Combine(folder, HostSettingsFile.FormerFileName);
        // Valid JSON whose names are not window settings. Unlike a broken file, it is passed over
        // without a warning.
        const string progress = """{ "Coins": 600, "Level": 3 }""";
        File.WriteAllText(former, progress);
        var file = new HostSettingsFile(Path.Combine(folder, HostSettingsFile.FileName), _log);
        Assert.Equal(HostSettings.Default, file.Current);
        Assert.Empty(_log.Warnings);
        file.Update(s => s with { Volume = 0.5f });
        // Writing window settings must not touch the progress, or the player would lose coins and
        // level.
        Assert.Equal(progress, File.ReadAllText(former));
    }

    [Fact]
    public void WindowSettingsAndSavedProgressInOneFolderLeaveEachOtherAlone()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_folder, "shared", "Deepwatch")).FullName;
        var storeLog = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        var store = new Deepwatch.Platform.Storage.FileSettingsStore(storeLog, folder);
        store.SetInt("Coins", 600);
        // DefaultPath gets its environment variables through this function, so the test can point
        // the config folder at the one the store uses without changing the real environment.
        var file = new HostSettingsFile(HostSettingsFile.DefaultPath(n => n == "XDG_CONFIG_HOME" ? Path.Combine(_folder, "shared") : null), _log);
        file.Update(s => s with { Volume = 0.3f });
        // The store writes again after the window settings were saved. If either side replaced the
        // other's file, one of the values read back below would be missing.
        store.SetInt("Level", 2);

        var progress = new Deepwatch.Platform.Storage.FileSettingsStore(storeLog, folder);
        Assert.Equal((600, 2), (progress.GetInt("Coins"), progress.GetInt("Level")));
        Assert.Equal(0.3f, new HostSettingsFile(file.Path, _log).Current.Volume);
        Assert.Empty(_log.Warnings);
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
    }

    [Fact]
    public void BadValuesFallBackOneByOne()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """
            {
              "windowWidth": 100, "windowHeight": 700,
              "volume": 3.5,
              "fullscreen": "yes",
              "muteInBackground": false,
              "keys": { "Fire1": ["Enter", "NoSuchKey"], "Jump": ["J"], "StickUp": [] }
            }
            """);
        var settings = new HostSettingsFile(FilePath, _log).Current;
        // Only the width is bad, yet the height of 700 is dropped too: the size is taken as a pair
        // or not at all.
        Assert.Equal((HostSettings.DefaultWidth, HostSettings.DefaultHeight), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal(1f, settings.Volume);
        Assert.False(settings.Fullscreen);
        Assert.False(settings.MuteInBackground);
        // The unknown key name is left out, and the valid one beside it still counts.
        Assert.Equal([KeyboardKey.Enter], settings.Keys.KeysOf(HostAction.Fire1));
        Assert.Empty(settings.Keys.KeysOf(HostAction.StickUp));
        // An action the file does not mention keeps its default keys, even though others are
        // rebound or emptied.
        Assert.Equal(KeyBindings.Default.KeysOf(HostAction.Fire2), settings.Keys.KeysOf(HostAction.Fire2));
        Assert.Contains(_log.Warnings, w => w.Contains("NoSuchKey"));
        // "Jump" is not a known action, so it is reported and the remaining bindings are still
        // read.
        Assert.Contains(_log.Warnings, w => w.Contains("Jump"));
        Assert.Contains(_log.Warnings, w => w.Contains("fullscreen"));
        Assert.Contains(_log.Warnings, w => w.Contains("volume"));
    }

    [Fact]
    public void RebindingsSurviveARoundTrip()
    {
        var file = new HostSettingsFile(FilePath, _log);
        // With returns changed bindings, which must be put back into the settings through Keys;
        // the order J, K is kept on disk.
        file.Update(s => s with { Keys = s.Keys.With(HostAction.Fire1, KeyboardKey.J, KeyboardKey.K) });
        var keys = new HostSettingsFile(FilePath, _log).Current.Keys;
        Assert.Equal([KeyboardKey.J, KeyboardKey.K], keys.KeysOf(HostAction.Fire1));
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Three states: on, off, and null for leaving it to the host. A missing entry and an explicit
    /// null are the same; a text such as "4x" gives null with a warning.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("\"multisampling\": null,", null, false)]
    [InlineData("\"multisampling\": true,", true, false)]
    [InlineData("\"multisampling\": false,", false, false)]
    [InlineData("\"multisampling\": \"4x\",", null, true)]
    public void MultisamplingIsOnOffOrLeftToTheHost(string entry, bool? expected, bool warns)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ " + entry + " \"volume\": 0.5 }");
        var file = new HostSettingsFile(FilePath, _log);
        Assert.Equal(expected, file.Current.Multisampling);
        Assert.Equal(warns, _log.Warnings.Any(w => w.Contains("multisampling")));

        // A choice the player made survives a save; the host's own choice is not written down.
        file.Update(s => s with { Volume = 0.75f });
        Assert.Equal(expected, new HostSettingsFile(FilePath, new ListLogger()).Current.Multisampling);
        // The name appears in the saved file only for true or false. In the "4x" case the bad
        // entry is therefore gone after the save.
        Assert.Equal(expected is not null, File.ReadAllText(FilePath).Contains("multisampling"));
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME is used as it is; when it is unset or relative, the folder is
    /// .config under HOME.
    /// </summary>
    [SkippableTheory]
    [InlineData("/home/x/.cfg", "/home/x", "/home/x/.cfg/Deepwatch/window.json")]
    [InlineData(null, "/home/x", "/home/x/.config/Deepwatch/window.json")]
    [InlineData("relative/dir", "/home/x", "/home/x/.config/Deepwatch/window.json")]
    public void TheFileLivesInTheUsersConfigFolder(string? xdg, string home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the config folder rule shown here is the Linux one");
        // Stands in for the real environment, so the result does not depend on the machine; names
        // not listed read as null.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, HostSettingsFile.DefaultPath(n => env.GetValueOrDefault(n)));
    }
}
