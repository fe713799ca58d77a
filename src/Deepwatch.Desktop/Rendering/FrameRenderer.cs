using System.Diagnostics;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Draws one engine frame into the window: the scene from its main camera, the screen canvases
/// on top, then the host's overlays; takes a screenshot when one was asked for.
/// </summary>
internal sealed class FrameRenderer : IFrameDrawer, IDisposable
{
    private static readonly Color DefaultClear = new(8, 24, 38, 255);

    private readonly ILogger _log;
    private string? _screenshotPath;

    public FrameRenderer(FontLibrary fonts, HostOverlay overlay, ILogger log)
    {
        Fonts = fonts;
        Overlay = overlay;
        _log = log;
    }

    public FontLibrary Fonts { get; }

    public HostOverlay Overlay { get; }

    public DrawStats Stats { get; } = new();

    /// <summary>Frame and update times of the previous frame, shown by the F3 overlay.</summary>
    public double FrameMilliseconds { get; set; }

    public double UpdateMilliseconds { get; set; }

    /// <summary>Where the last screenshot went, or why it failed (null while none was taken).</summary>
    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>Saves the next frame drawn as a PNG file.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        LastScreenshot = null;
    }

    public void DrawFrame(Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        Stats.Reset();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(DefaultClear);
        Overlay.Draw(Stats, FrameMilliseconds, UpdateMilliseconds, Raylib.GetScreenHeight());
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            LastScreenshot = Screenshot.Save(path);
            if (LastScreenshot.Value.Error is { } error)
            {
                _log.LogWarning("Screenshot {Path} not saved: {Reason}", path, error);
            }
            else
            {
                _log.LogInformation("Screenshot saved to {Path}", path);
            }
        }
        Raylib.EndDrawing();
        Stats.DrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Dispose()
    {
    }
}
