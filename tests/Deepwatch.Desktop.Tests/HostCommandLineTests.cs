/*
 * Checks how command-line arguments become HostOptions and which spellings of a window size are
 * accepted. Parse calls HostCommandLine.Run with string writers and a callback that only records
 * the options, so no window opens. Options that are still null mean the callback was never
 * reached, which is how the tests see that nothing was started.
 */
using Deepwatch.Desktop.Hosting;

namespace Deepwatch.Desktop.Tests;

public class HostCommandLineTests
{
    private static (int Code, HostOptions? Options, string Output, string Error) Parse(params string[] args)
    {
        HostOptions? seen = null;
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HostCommandLine.Run(args, output, error, options =>
        {
            seen = options;
            return 0;
        });
        return (code, seen, output.ToString(), error.ToString());
    }

    [Fact]
    public void NoArgumentsStartTheMainMenuInAWindow()
    {
        var (code, options, _, _) = Parse();
        Assert.Equal(0, code);
        Assert.NotNull(options);
        Assert.Equal("0_MainMenu", options.StartScene);
        Assert.False(options.IsAutomation);
        // Width and seed stay null, which keeps "not given" apart from any number.
        Assert.Null(options.Width);
        Assert.Null(options.Seed);
        Assert.False(options.Offline);
        Assert.False(options.Autopilot);
    }

    [Fact]
    public void EveryOptionReachesTheHost()
    {
        var (code, options, _, _) = Parse("--width", "1024", "--height", "600", "--fullscreen", "--data", "/tmp/dw",
            "-s", "Showcase", "--offline", "--mute", "--seed", "42", "--frames", "30", "--autopilot", "--screenshot", "/tmp/a.png", "--resize", "800x600");
        Assert.Equal(0, code);
        // Compared as a whole by value, so an option that lands in the wrong property or disturbs
        // another one fails too.
        Assert.Equal(new HostOptions
        {
            Width = 1024,
            Height = 600,
            Fullscreen = true,
            DataFolder = "/tmp/dw",
            StartScene = "Showcase",
            Offline = true,
            Mute = true,
            Seed = 42,
            Frames = 30,
            Autopilot = true,
            ScreenshotPath = "/tmp/a.png",
            ResizeTo = new WindowSize(800, 600),
        }, options);
    }

    /// <summary>
    /// Covers an unknown option, numbers out of range or unreadable, and a missing value. The
    /// --resize rows carry a valid --frames so that the size is what is wrong; --screenshot is
    /// refused alone, though the test above accepts it together with --frames.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width", "10")]
    [InlineData("--height", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--resize", "wide", "--frames", "5")]
    [InlineData("--resize", "100x100", "--frames", "5")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--seed")]
    public void ABadOptionPrintsTheUsageAndStartsNothing(params string[] args)
    {
        var (code, options, _, error) = Parse(args);
        Assert.NotEqual(0, code);
        Assert.Null(options);
        Assert.Contains("Usage:", error);
        Assert.Contains("--scene", error);
    }

    /// <summary>
    /// Outer and inner spaces, a capital X and the multiplication sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData(" 640 X 480 ", 640, 480)]
    [InlineData("1024×768", 1024, 768)]
    public void SizesReadInTheUsualSpellings(string text, int width, int height)
    {
        Assert.True(WindowSize.TryParse(text, out var size));
        Assert.Equal(new WindowSize(width, height), size);
    }

    /// <summary>
    /// No number, one number, a negative one, three numbers, and a width beyond the accepted range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("-5x700")]
    [InlineData("1280x720x3")]
    [InlineData("99999x720")]
    public void BadSizesAreRefused(string text) => Assert.False(WindowSize.TryParse(text, out _));
}
