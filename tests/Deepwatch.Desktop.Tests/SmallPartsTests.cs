/*
 * Checks the small pieces around the desktop window by calling them directly: frame timing
 * figures, depth fog, focus changes, renderer names, frame caps, display detection, PNG files and
 * the bridge from mouse buttons to the game's pointer. The classes share no state, and a test
 * builds what it needs, so they can be read in any order. Expected values are mostly worked out by
 * hand or from a formula written beside the assertion. Display tests depend on the platform and
 * skip themselves away from Linux. The pointer tests go furthest: they load a scene with one
 * button into an engine, feed button edges and step frames to count clicks.
 */
using System.Numerics;
using Deepwatch.Desktop.Input;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Rendering;

namespace Deepwatch.Desktop.Tests;

public class FrameStatisticsTests
{
    /// <summary>
    /// With the samples 1 to 100, nearest rank makes each percentile equal its own number: the 95th
    /// is the sample 95. An interpolating median would give 50.5 and fail here.
    /// </summary>
    [Fact]
    public void MedianAndNinetyNinthPercentileUseNearestRank()
    {
        var stats = new FrameStatistics(200);
        for (int i = 1; i <= 100; i++)
        {
            // The draw calls cycle through 1, 2, 0, so the largest is 2 and is not the last one
            // added, which is 1 at i = 100.
            stats.Add(i, drawCalls: i % 3);
        }
        Assert.Equal(50, stats.MedianMilliseconds);
        Assert.Equal(95, stats.P95Milliseconds);
        Assert.Equal(99, stats.P99Milliseconds);
        Assert.Equal(2, stats.MaxDrawCalls);
    }

    /// <summary>
    /// Of ten samples the median is the 5th in order, which is 5 ms. The 99th percentile needs rank
    /// 9.9, rounded up to the 10th, so the one slow frame is what it reports.
    /// </summary>
    [Fact]
    public void OneSlowFrameShowsInTheTailNotTheMedian()
    {
        var stats = new FrameStatistics(10);
        foreach (double ms in new[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 90 })
        {
            stats.Add(ms, 10);
        }
        Assert.Equal(5, stats.MedianMilliseconds);
        Assert.Equal(90, stats.P99Milliseconds);
    }

    [Fact]
    public void NothingRecordedReadsZeroAndExtraFramesAreDropped()
    {
        // The capacity is two frames. The third Add is ignored rather than throwing or replacing
        // an older sample, and reading before the first Add gives 0.
        var stats = new FrameStatistics(2);
        Assert.Equal(0, stats.MedianMilliseconds);
        stats.Add(1, 1);
        stats.Add(2, 1);
        stats.Add(3, 1);
        Assert.Equal(2, stats.Count);
    }
}

public class WaterFogTests
{
    /// <summary>
    /// Fog grows as 1 - exp(-density * distance past the start), scaled by the fog's alpha. For
    /// density 0.012 and depth 100 that is 1 - exp(-1.2), about 0.70; with a start of 20 it is 1 -
    /// exp(-0.96), about 0.62.
    /// </summary>
    [Theory]
    [InlineData(0.012f, 0f, 1f, 100f)]
    [InlineData(0.012f, 20f, 1f, 100f)]
    [InlineData(0.03f, 0f, 0.5f, 60f)]
    [InlineData(0.012f, 0f, 1f, 420f)]
    public void TheShareOfFogFollowsTheExponentialOfTheDepthPastTheStart(float density, float start, float alpha, float depth)
    {
        var fog = new WaterFog(new Vector4(0.1f, 0.2f, 0.3f, alpha), density, start);
        float expected = Math.Clamp((1f - MathF.Exp(-density * MathF.Max(depth - start, 0f))) * alpha, 0f, 1f);
        Assert.Equal(expected, fog.Amount(depth), 5);
        // One unit before the start the distance is negative and has to count as zero, else the
        // exponential would give a negative share.
        Assert.Equal(0f, fog.Amount(start - 1f));
    }

    /// <summary>
    /// Pure red seen through pure blue fog makes the blend readable channel by channel: red falls
    /// to 1 - k while blue rises to k. The alpha of 0.4 must not move towards the fog's alpha of 1,
    /// or transparent things would turn solid with depth.
    /// </summary>
    [Fact]
    public void AColourGoesTowardsTheFogAndKeepsItsAlpha()
    {
        var fog = new WaterFog(new Vector4(0f, 0f, 1f, 1f), 0.012f, 0f);
        var seen = fog.Apply(new Deepwatch.Platform.Rendering.Color(1f, 0f, 0f, 0.4f), 100f);
        float k = fog.Amount(100f);
        Assert.Equal(1f - k, seen.R, 5);
        Assert.Equal(k, seen.B, 5);
        Assert.Equal(0.4f, seen.A);
    }

    [Fact]
    public void NoFogLeavesEveryColourAsItIs()
    {
        var colour = new Deepwatch.Platform.Rendering.Color(0.3f, 0.6f, 0.9f, 1f);
        Assert.False(WaterFog.None.IsOn);
        Assert.Equal(colour, WaterFog.None.Apply(colour, 1000f));
        // Fog with a real density but zero alpha has a share of zero at any depth, so it must
        // return the colour exactly, as the switched-off fog does.
        Assert.Equal(colour, new WaterFog(new Vector4(1f, 1f, 1f, 0f), 0.05f, 0f).Apply(colour, 1000f));
    }
}

public class FocusTrackerTests
{
    /// <summary>
    /// The updates form one sequence and each result depends on the state the previous call left,
    /// so their order matters. An update that changes nothing reports None.
    /// </summary>
    [Fact]
    public void ChangesAreReportedOnceAndMuteFollowsTheSetting()
    {
        var focus = new FocusTracker();
        Assert.Equal(FocusChange.None, focus.Update(focused: true, minimised: false));
        Assert.Equal(FocusChange.FocusLost, focus.Update(false, false));
        Assert.Equal(FocusChange.None, focus.Update(false, false));
        Assert.True(focus.ShouldMute(muteInBackground: true));
        Assert.False(focus.ShouldMute(muteInBackground: false));
        Assert.Equal(FocusChange.Minimised, focus.Update(false, true));
        // Coming back from a minimised window changes two things in one update, so both flags
        // arrive combined. Code that compares for equality with one flag would miss the other.
        Assert.Equal(FocusChange.FocusGained | FocusChange.Restored, focus.Update(true, false));
        Assert.False(focus.ShouldMute(true));
    }
}

public class GlRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRasterisersAreKnownByName(string? name, bool software)
    {
        var renderer = new GlRenderer(name);
        Assert.Equal(software, renderer.IsSoftware);
        Assert.Equal(!string.IsNullOrEmpty(name), renderer.IsKnown);
    }
}

/// <summary>
/// A null setting means the user chose nothing, so the monitor's refresh rate is used, and 60 where
/// that rate is zero, negative or implausibly high. A setting of 0 is a choice of its own and is
/// kept, not replaced by the refresh rate.
/// </summary>
public class FrameCapTests
{
    [Theory]
    [InlineData(null, 144, 144)]
    [InlineData(null, 60, 60)]
    [InlineData(null, 0, 60)]
    [InlineData(null, -1, 60)]
    [InlineData(null, 100000, 60)]
    [InlineData(30, 144, 30)]
    [InlineData(0, 144, 0)]
    public void PlayIsCappedAtTheSettingElseTheMonitorsRefreshElseSixty(int? setting, int refresh, int expected)
    {
        Assert.Equal(expected, FrameCap.ForPlay(setting, refresh));
    }

    /// <summary>
    /// Without a setting an automated run gets 0, reported as no cap, instead of falling back to
    /// the refresh rate or 60 as play does. An explicit 0 reads the same way.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "frame cap: none while automated")]
    [InlineData(0, 0, "frame cap: none while automated")]
    [InlineData(20, 20, "frame cap: 20 fps")]
    public void AutomatedRunsWaitOnlyForACapTheSettingsSetAndSaySo(int? setting, int expected, string summary)
    {
        Assert.Equal(expected, FrameCap.ForAutomation(setting));
        Assert.StartsWith(summary, FrameCap.AutomationSummary(60, setting));
    }
}

/// <summary>
/// The environment lookup and the connection attempt are passed in as functions, so these cases
/// need no X server. A Wayland name alone does not count, and blank values count as unset even if
/// the connection would succeed.
/// </summary>
public class DisplayProbeTests
{
    [SkippableTheory]
    [InlineData(null, null, true, false)]
    [InlineData("", "  ", true, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(":55", null, false, false)]
    [InlineData(null, "wayland-0", true, false)]
    [InlineData(":55", "wayland-0", false, false)]
    public void ADisplayIsAnXServerThatAnswers(string? display, string? wayland, bool answers, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux asks the environment for a display");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DisplayProbe.HasDisplay(n => env.GetValueOrDefault(n), _ => answers));
    }

    [SkippableFact]
    public void NoXServerAnswersOnADisplayNobodyRuns()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X servers are asked on Linux only");
        Assert.False(XServer.CanConnect(":187"));
        // The .invalid top-level domain is reserved and does not resolve, so a failed name lookup
        // must also come back as false and not as an exception.
        Assert.False(XServer.CanConnect("no-such-host.invalid:0"));
    }
}

public sealed class PngFileTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "dw-png-" + Guid.NewGuid().ToString("N") + ".png");

    /// <summary>
    /// The refusal test may leave no file behind; File.Delete accepts a missing file as long as its
    /// folder exists.
    /// </summary>
    public void Dispose() => File.Delete(_path);

    [Fact]
    public void PixelsSurviveAWriteAndARead()
    {
        const int width = 7, height = 3;
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            // The cast keeps the low eight bits, so i = 7 gives 270, stored as 14. As 37 is odd,
            // the 84 bytes all differ, and swapped channels, rows or pixels would show up in the
            // comparison.
            pixels[i] = (byte)(i * 37 + 11);
        }
        PngFile.Write(_path, width, height, pixels);
        var (w, h, read) = PngFile.Read(_path);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, read);
    }

    /// <summary>
    /// A 4 by 4 image needs 4 * 4 * 4 = 64 bytes, so ten must be rejected.
    /// </summary>
    [Fact]
    public void AWrongPixelCountIsRefused() =>
        Assert.Throws<ArgumentException>(() => PngFile.Write(_path, 4, 4, new byte[10]));
}

public class PointerBridgeTests
{
    /// <summary>
    /// Builds a 1920 by 1080 screen with a button at its centre and runs one frame before handing
    /// over. The caller owns the engine and must dispose it; the list grows by one entry per click.
    /// </summary>
    private static (Deepwatch.Platform.Core.Engine Engine, List<string> Clicks) ButtonScene()
    {
        var engine = new Deepwatch.Platform.Core.Engine();
        engine.Screen.SetScreenSize(1920, 1080);
        var clicks = new List<string>();
        engine.Scenes.Register("Buttons", _ =>
        {
            var canvas = Deepwatch.Game.Content.Kit.SceneKit.ScreenCanvas(engine, "Canvas");
            var button = Deepwatch.Game.Content.Kit.SceneKit.Button(engine, "Button", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), Deepwatch.Platform.Rendering.Color.White, "Go");
            button.OnClick.AddListener(() => clicks.Add("click"));
        });
        engine.Scenes.LoadScene("Buttons");
        engine.Step(1f / 60f);
        return (engine, clicks);
    }

    /// <summary>
    /// Edges are queued in the order they happened, so two quick clicks inside one frame must give
    /// two clicks and not collapse into one final button state.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(1, false, 0)]
    public void EveryPressAndReleaseBetweenTwoFramesIsAClickWhereThePointerIsOverTheWindow(int clicksBetweenFrames, bool overWindow, int expected)
    {
        var (engine, clicks) = ButtonScene();
        using (engine)
        {
            var bridge = new PointerBridge();
            var edges = bridge.PendingEdges;
            for (int i = 0; i < clicksBetweenFrames; i++)
            {
                // Click i takes slots 2i and 2i + 1, press before release; two clicks fill slots 0
                // to 3, and the count handed to FeedEdges is 4.
                edges[2 * i] = new ButtonEdge(1, Down: true);
                edges[2 * i + 1] = new ButtonEdge(1, Down: false);
            }
            bridge.FeedEdges(engine.Screen, new Vector2(960f, 540f), 2 * clicksBetweenFrames, overWindow);
            engine.Step(1f / 60f);
            Assert.Equal(expected, clicks.Count);
        }
    }

    [Fact]
    public void APressHeldOverFramesClicksOnItsReleaseAndOtherButtonsAreNotTheLeft()
    {
        var (engine, clicks) = ButtonScene();
        using (engine)
        {
            var bridge = new PointerBridge();
            var at = new Vector2(960f, 540f);
            bridge.PendingEdges[0] = new ButtonEdge(3, Down: true);
            bridge.PendingEdges[1] = new ButtonEdge(1, Down: true);
            bridge.FeedEdges(engine.Screen, at, 2, overWindow: true);
            engine.Step(1f / 60f);
            // No edges are fed for this frame, so the press has to be remembered by the bridge or
            // the engine without producing a click.
            bridge.FeedEdges(engine.Screen, at, 0, overWindow: true);
            engine.Step(1f / 60f);
            Assert.Empty(clicks);
            // The buffer is reused from slot 0. The count of 1 keeps the old edge still lying in
            // slot 1 from being read again.
            bridge.PendingEdges[0] = new ButtonEdge(1, Down: false);
            // The release comes while the pointer is reported outside the window and must still go
            // through, or the button would stay held.
            bridge.FeedEdges(engine.Screen, at, 1, overWindow: false);
            engine.Step(1f / 60f);
            Assert.Single(clicks);
        }
    }
}
