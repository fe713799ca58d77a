/*
 * Runs the program as a separate process through ProgramRunner and judges it by its exit code, its
 * output and the files it leaves. Some tests run without a usable display and check the error
 * text; the others need a window and skip with a reason when none can be opened. Settings are
 * passed by writing a file under the sandbox folder before the program starts. The sandbox is the
 * one thing a test's steps share, so the order of runs and writes inside a test matters.
 */
using Deepwatch.Desktop.Hosting;

namespace Deepwatch.Desktop.Tests;

/// <summary>The real program in a real (virtual, in CI) window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own empty folder and
    /// settings from one test cannot reach another.
    /// </summary>
    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-window-").FullName;

    public void Dispose() => Directory.Delete(_sandbox, recursive: true);

    [SkippableFact]
    public void WithoutADisplayTheProgramSaysSoAndExitsNonZero()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux decides from the environment whether there is a display");
        var result = ProgramRunner.RunWithoutDisplay(_sandbox, "--mute");
        Assert.NotEqual(0, result.ExitCode);
        Assert.Equal("No display available: run Deepwatch on a desktop (or under xvfb-run)", result.Error.Trim());
        // Indented "at" lines mark a .NET stack trace, so this rejects a run that prints the
        // message but also dumps an exception.
        Assert.DoesNotContain("   at ", result.Error + result.Output);
    }

    /// <summary>
    /// Covers a display name that is set but cannot be used. A null case leaves its variable out of
    /// the dictionary, which differs from passing an empty one.
    /// </summary>
    [SkippableTheory]
    [InlineData(":187", null)]
    [InlineData(null, "wayland-0")]
    [InlineData(":187", "wayland-0")]
    public void ADisplayThatCannotBeOpenedIsReportedAsNoDisplayRatherThanCrashing(string? display, string? wayland)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux decides from the environment whether there is a display");
        var variables = new Dictionary<string, string>();
        if (display is not null)
        {
            variables["DISPLAY"] = display;
        }
        if (wayland is not null)
        {
            variables["WAYLAND_DISPLAY"] = wayland;
        }
        var result = ProgramRunner.RunWithDisplayVariables(_sandbox, variables, "--mute");
        Assert.Equal(ExitCodes.NoDisplay, result.ExitCode);
        // The whole trimmed error output must equal the message, so extra text from a windowing
        // library would fail the test too.
        Assert.Equal(DisplayProbe.NoDisplayMessage, result.Error.Trim());
    }

    /// <summary>
    /// The run gets no display, yet the error must name the rejected scene and list the known ones,
    /// so the name has to be checked even where no window can open. That is why this test needs no
    /// skip.
    /// </summary>
    [Fact]
    public void AnUnknownStartSceneListsTheScenes()
    {
        var result = ProgramRunner.RunWithoutDisplay(_sandbox, "--scene", "Atlantis");
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("\"Atlantis\"", result.Error);
        Assert.Contains("0_MainMenu", result.Error);
        Assert.Contains("Showcase", result.Error);
    }

    /// <summary>
    /// Runs the program twice in one sandbox. The first run has to come before the settings file is
    /// written, since it checks the choice made when the user has set nothing.
    /// </summary>
    [SkippableFact]
    public void SoftwareOpenGlLeavesMultisamplingOffUnlessTheSettingsAskForIt()
    {
        string? why = ProgramRunner.WhyNoWindow();
        Skip.If(why is not null, why);
        var automatic = ProgramRunner.RunInWindow(_sandbox, "--mute", "--frames", "3");
        Assert.True(automatic.ExitCode == 0, automatic.Error);
        // The renderer is reported on the error stream. The complete log line is kept because the
        // same line must also say that multisampling is off.
        string renderer = automatic.Error.Split('\n').FirstOrDefault(l => l.Contains("OpenGL renderer:")) ?? "";
        // On a GPU the automatic choice is not the one tested here, so the test skips instead of
        // failing.
        Skip.IfNot(GlRenderer.IsSoftwareName(renderer), $"this display draws on a GPU ({renderer.Trim()})");
        Assert.Contains("4× multisampling is off", renderer);

        string settings = Path.Combine(_sandbox, "config", "Deepwatch", HostSettingsFile.FileName);
        // No earlier run is relied on to create the configuration folder; CreateDirectory does
        // nothing if it already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{ \"multisampling\": true }");
        var asked = ProgramRunner.RunInWindow(_sandbox, "--mute", "--frames", "3");
        Assert.True(asked.ExitCode == 0, asked.Error);
        Assert.Contains("4× multisampling on", asked.Error);
    }

    /// <summary>
    /// A short automated run must draw, report its timing, save the picture and end with exit code
    /// 0, all without touching the user's settings.
    /// </summary>
    [SkippableFact]
    public void TheMainMenuRunsInAWindowAndWritesAScreenshot()
    {
        string? why = ProgramRunner.WhyNoWindow();
        Skip.If(why is not null, why);
        string shot = Path.Combine(_sandbox, "menu.png");
        var result = ProgramRunner.RunInWindow(_sandbox, "--mute", "--frames", "20", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("frame time median", result.Output);
        // The figures say they were taken without the cap a played window keeps.
        Assert.Contains("frame cap: none while automated", result.Output);
        Assert.Contains("played, 60 fps", result.Output);
        Assert.True(File.Exists(shot));
        Assert.False(File.Exists(Path.Combine(_sandbox, "config", "Deepwatch", HostSettingsFile.FileName)), "an automated run must not write the settings");
        // The former file name is checked as well, so that a write under the older name does not
        // go unnoticed.
        Assert.False(File.Exists(Path.Combine(_sandbox, "config", "Deepwatch", HostSettingsFile.FormerFileName)), "an automated run must not write the settings");
    }

    [SkippableFact]
    public void AFrameCapFromTheSettingsHoldsTheWindowToIt()
    {
        string? why = ProgramRunner.WhyNoWindow();
        Skip.If(why is not null, why);
        string settings = Path.Combine(_sandbox, "config", "Deepwatch", HostSettingsFile.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{ \"maxFrameRate\": 10 }");
        var result = ProgramRunner.RunInWindow(_sandbox, "--mute", "--frames", "24");
        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("frame cap: 10 fps", result.Output);
        // Ten frames a second are 100 ms each, however quickly the menu draws: a lower bound only.
        var median = System.Text.RegularExpressions.Regex.Match(result.Output, @"frame time median ([0-9.]+) ms");
        // Checked before the group is read, because a failed match would otherwise surface as a
        // confusing number format error.
        Assert.True(median.Success, result.Output);
        // The pattern takes a dot as the decimal separator, so parsing must not follow the
        // machine's culture, where a comma might be expected.
        double milliseconds = double.Parse(median.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The limit is 90 and not 100 to leave a tenth for timer inaccuracy; an uncapped menu that
        // draws quickly would fall well below it.
        Assert.True(milliseconds >= 90, $"median frame {milliseconds} ms under a cap of 10 fps");
    }
}
