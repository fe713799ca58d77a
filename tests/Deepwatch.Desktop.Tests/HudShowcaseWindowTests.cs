/*
 * Runs the real program on its HUD showcase scene, takes a screenshot and checks the colours of
 * chosen pixels against the places HudLayout gives. Each test names a showcase view, which Shoot
 * hands to the program in an environment variable before it reads the saved picture back. At then
 * turns a layout anchor and offset into one pixel, so the tests speak in canvas units and follow
 * the layout when it moves. Where no window can be opened, the tests are skipped.
 */
using System.Numerics;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Scenes;
using Deepwatch.Game.Content.Hud;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Desktop.Tests;

/// <summary>The gameplay screen drawn by the real program: its generated sprites show where its layout puts them.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudShowcaseWindowTests : IDisposable
{
    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-hud-").FullName;

    public void Dispose() => Directory.Delete(_sandbox, recursive: true);

    private (int Width, int Height, byte[] Rgba) Shoot(string view)
    {
        string? why = ProgramRunner.WhyNoWindow();
        Skip.If(why is not null, why);
        // Named after the view, so the two shots of the popup test don't overwrite each other in
        // their shared sandbox.
        string path = Path.Combine(_sandbox, view + ".png");
        var environment = new Dictionary<string, string> { [HudShowcase.ViewVariable] = view };
        var result = ProgramRunner.RunInWindow(_sandbox, environment,
            ["--mute", "--scene", HudShowcase.Name, "--frames", "20", "--width", "1280", "--height", "720", "--screenshot", path]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        return PngFile.Read(path);
    }

    private static (byte R, byte G, byte B) At((int Width, int Height, byte[] Rgba) picture, Vector2 anchor, Vector2 canvasPoint)
    {
        var (width, height, rgba) = picture;
        // Say the scale is 2 for a 1280 by 720 picture: the canvas is 640 by 360, and anchor (0.5,
        // 0.5) with offset (0, 10) gives (320, 190), or (640, 380) in pixels.
        float scale = Canvas.ComputeScaleFactor(width, height, HudLayout.ReferenceSize, 1f);
        var canvas = new Vector2(width, height) / scale;
        var p = (anchor * canvas + canvasPoint) * scale;
        // Layout y grows upwards while the picture's rows start at the top, so a y of 380 becomes
        // row 340.
        int x = (int)MathF.Round(p.X), y = (int)MathF.Round(height - p.Y);
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [SkippableFact]
    public void TheHudDrawsItsBarsGaugesAndMarkerWhereTheLayoutPutsThem()
    {
        var picture = Shoot("lock");

        // The health bar, 72 % full in the showcase: green on the left, the dark track on the far right.
        var track = HudLayout.HealthPosition + new Vector2(0f, -HudLayout.HealthSize.Y * 0.5f + 32f);
        var full = At(picture, HudLayout.HealthAnchor, track + new Vector2(-180f, 0f));
        Assert.True(full.G > 150 && full.R < 120, $"health fill {full}");
        var empty = At(picture, HudLayout.HealthAnchor, track + new Vector2(220f, 0f));
        Assert.True(empty.G < 60, $"health track {empty}");

        // The fire button's reload ring, full, in the friendly cyan.
        var ring = At(picture, HudLayout.FireAnchor, HudLayout.FirePosition + new Vector2(0f, HudLayout.FireGauge * 0.5f - 6f));
        Assert.True(ring.B > 180 && ring.G > 150 && ring.R < 120, $"reload ring {ring}");

        // The lock marker in the locked yellow, in the middle of the screen (its shape follows the lock).
        int yellow = 0;
        float half = HudLayout.LockMarkerSize * 0.5f;
        // Samples a grid in steps of 4 canvas units and counts hits, because a single point could
        // fall in a gap of the marker's changing shape.
        for (float dy = -half; dy <= half; dy += 4f)
        {
            for (float dx = -half; dx <= half; dx += 4f)
            {
                var c = At(picture, new Vector2(0.5f, 0.5f), new Vector2(dx, dy));
                yellow += c.R > 180 && c.G > 150 && c.B < 110 ? 1 : 0;
            }
        }
        Assert.True(yellow >= 12, $"{yellow} locked-yellow samples in the lock marker");
    }

    [SkippableFact]
    public void APopupDimsTheHudBehindIt()
    {
        var playing = Shoot("none");
        var paused = Shoot("pause");
        var point = HudLayout.FirePosition + new Vector2(0f, HudLayout.FireGauge * 0.5f - 6f);
        var before = At(playing, HudLayout.FireAnchor, point);
        var after = At(paused, HudLayout.FireAnchor, point);
        // Compared with the undimmed ring, not a fixed colour: a blue of 200 must fall below 120.
        Assert.True(after.B < before.B * 0.6f, $"ring {before} under the popup is {after}");
    }
}
