using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Input;
using Raylib_cs;

namespace Deepwatch.Desktop.Tests;

public sealed class HostSettingsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dw-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogger _log = new();

    private string FilePath => Path.Combine(_folder, "Deepwatch", "settings.json");

    public void Dispose()
    {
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
        file.Update(s => s with { });
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_log.Warnings);

        file.Update(s => s with { Volume = 0.25f, Fullscreen = true });
        Assert.True(File.Exists(FilePath));
        var reread = new HostSettingsFile(FilePath, _log);
        Assert.Equal(file.Current, reread.Current);
        Assert.Equal(0.25f, reread.Current.Volume);
    }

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
        file.Update(s => s);
        Assert.Equal(content, File.ReadAllText(FilePath));

        file.Update(s => s with { MuteInBackground = false });
        Assert.NotEqual(content, File.ReadAllText(FilePath));
        Assert.False(new HostSettingsFile(FilePath, new ListLogger()).Current.MuteInBackground);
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
        Assert.Equal((HostSettings.DefaultWidth, HostSettings.DefaultHeight), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal(1f, settings.Volume);
        Assert.False(settings.Fullscreen);
        Assert.False(settings.MuteInBackground);
        Assert.Equal([KeyboardKey.Enter], settings.Keys.KeysOf(HostAction.Fire1));
        Assert.Empty(settings.Keys.KeysOf(HostAction.StickUp));
        Assert.Equal(KeyBindings.Default.KeysOf(HostAction.Fire2), settings.Keys.KeysOf(HostAction.Fire2));
        Assert.Contains(_log.Warnings, w => w.Contains("NoSuchKey"));
        Assert.Contains(_log.Warnings, w => w.Contains("Jump"));
        Assert.Contains(_log.Warnings, w => w.Contains("fullscreen"));
        Assert.Contains(_log.Warnings, w => w.Contains("volume"));
    }

    [Fact]
    public void RebindingsSurviveARoundTrip()
    {
        var file = new HostSettingsFile(FilePath, _log);
        file.Update(s => s with { Keys = s.Keys.With(HostAction.Fire1, KeyboardKey.J, KeyboardKey.K) });
        var keys = new HostSettingsFile(FilePath, _log).Current.Keys;
        Assert.Equal([KeyboardKey.J, KeyboardKey.K], keys.KeysOf(HostAction.Fire1));
        Assert.Empty(_log.Warnings);
    }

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
        Assert.Equal(expected is not null, File.ReadAllText(FilePath).Contains("multisampling"));
    }

    [SkippableTheory]
    [InlineData("/home/x/.cfg", "/home/x", "/home/x/.cfg/Deepwatch/settings.json")]
    [InlineData(null, "/home/x", "/home/x/.config/Deepwatch/settings.json")]
    [InlineData("relative/dir", "/home/x", "/home/x/.config/Deepwatch/settings.json")]
    public void TheFileLivesInTheUsersConfigFolder(string? xdg, string home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the config folder rule shown here is the Linux one");
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, HostSettingsFile.DefaultPath(n => env.GetValueOrDefault(n)));
    }
}
