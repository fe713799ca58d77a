using System.Numerics;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Scenes;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// The showcase scene drawn by the real program in a (virtual) window: the screenshot holds a
/// picture, and each widget shows its colour where the screen layout puts it, at any window size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-showcase-").FullName;

    public void Dispose() => Directory.Delete(_sandbox, recursive: true);

    private Picture Shoot(params string[] extra) => Shoot(null, out _, extra);

    private Picture Shoot(IReadOnlyDictionary<string, string>? environment, out string errors, params string[] extra)
    {
        string? why = ProgramRunner.WhyNoWindow();
        Skip.If(why is not null, why);
        string path = Path.Combine(_sandbox, "showcase.png");
        var result = ProgramRunner.RunInWindow(_sandbox, environment, ["--mute", "--scene", "Showcase", "--frames", "30", "--screenshot", path, .. extra]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("draw calls per frame", result.Output);
        errors = result.Error;
        if (environment is null)
        {
            Assert.DoesNotContain("failed to compile", result.Error);
        }
        var (width, height, rgba) = PngFile.Read(path);
        return new Picture(width, height, rgba);
    }

    [SkippableFact]
    public void AShaderThatFailsIsReportedAndThePlainShaderDrawsInstead()
    {
        string shaders = Directory.CreateDirectory(Path.Combine(_sandbox, "shaders")).FullName;
        File.WriteAllText(Path.Combine(shaders, "standard.fs.glsl"), "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }\n");
        var picture = Shoot(new Dictionary<string, string> { ["DEEPWATCH_SHADERS"] = shaders }, out string errors, "--width", "1280", "--height", "720");
        Assert.Contains("Shader standard failed to compile", errors);
        Assert.Contains("undefinedThing", errors);
        // Everything the standard shader would have lit is still drawn, in its plain colours.
        Assert.True(picture.BlackShare() < 0.02, $"{picture.BlackShare():P1} of the picture is black");
        CheckWidgets(picture);
        CheckShapes(picture);
    }

    [SkippableFact]
    public void TheShowcaseShowsEveryWidgetWhereTheLayoutPutsIt()
    {
        var picture = Shoot("--width", "1280", "--height", "720");
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 200, "the screenshot is (nearly) uniform");
        CheckWidgets(picture);
        CheckShapes(picture);
    }

    [SkippableFact]
    public void AResizedWindowKeepsTheLayout()
    {
        var picture = Shoot("--width", "1280", "--height", "720", "--resize", "1024x768");
        Assert.Equal((1024, 768), (picture.Width, picture.Height));
        CheckWidgets(picture);
        CheckShapes(picture);
    }

    [SkippableFact]
    public void AClickAndAKeyTapShorterThanAFrameStillCount()
    {
        string? why = ProgramRunner.WhyNoDrivenWindow();
        Skip.If(why is not null, why);
        var layout = new Layout(1280, 720);
        // The slider's left end: a click there moves the lever from 3 to 1.
        var (x, y) = layout.Point(ShowcaseScene.SliderAnchor, ShowcaseScene.SliderPosition, ShowcaseScene.SliderSize, new Vector2(-0.46f, 0f));
        // xdotool presses and releases at once, well inside one frame. The clicks are spread out so
        // some land after the scene is up; a click on the same spot again changes nothing.
        string driver = $"""
            xdotool mousemove --window "$WINDOW" {x} {y}
            xdotool click --repeat 4 --delay 300 1
            xdotool key F12
            """;
        string path = Path.Combine(_sandbox, "driven.png");
        var result = ProgramRunner.RunDriven(_sandbox, driver, "--mute", "--scene", "Showcase", "--frames", "240", "--width", "1280", "--height", "720", "--screenshot", path);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");

        var (width, height, rgba) = PngFile.Read(path);
        var picture = new Picture(width, height, rgba);
        picture.Expect(layout.Point(ShowcaseScene.SliderAnchor, ShowcaseScene.SliderPosition, ShowcaseScene.SliderSize, new Vector2(-0.3f, 0f)),
            p => p.R < 90 && p.G < 90 && p.B < 110, "the slider's track, emptied by the click");
        // The tapped F12 wrote a screenshot to the pictures folder.
        string pictures = Path.Combine(_sandbox, "Pictures");
        Assert.True(Directory.Exists(pictures) && Directory.GetFiles(pictures, "Deepwatch-*.png").Length == 1, $"no screenshot from the tapped F12\n{result.Error}");
    }

    /// <summary>
    /// The scene's shapes where the engine's own camera maths puts them: the renderer's handedness
    /// conversion must agree with it (left stays left, up stays up).
    /// </summary>
    private static void CheckShapes(Picture picture)
    {
        using var engine = new Deepwatch.Platform.Core.Engine();
        var eye = engine.CreateObject("Eye");
        eye.Transform.Position = ShowcaseScene.CameraPosition;
        eye.Transform.LookAt(ShowcaseScene.CameraTarget);
        var camera = eye.AddBehaviour<Deepwatch.Platform.Rendering.Camera>();
        var size = new Vector2(picture.Width, picture.Height);
        (int, int) OnScreen(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world, size);
            return ((int)MathF.Round(p.X), (int)MathF.Round(picture.Height - p.Y));
        }
        picture.Expect(OnScreen(ShowcaseScene.SpherePosition), p => p.B > p.R + 40 && p.B > p.G + 25 && p.B > 90, "the blue sphere");
        picture.Expect(OnScreen(ShowcaseScene.CylinderPosition), p => p.R > p.B + 40 && p.G > p.B + 40 && p.G > 110, "the yellow cylinder");
    }

    private static void CheckWidgets(Picture picture)
    {
        var layout = new Layout(picture.Width, picture.Height);

        // The button, away from its label.
        var fire = layout.Point(ShowcaseScene.ButtonAnchor, ShowcaseScene.ButtonPosition, ShowcaseScene.ButtonSize, new Vector2(-0.35f, 0.3f));
        picture.Expect(fire, p => p.R > 180 && p.G < 80 && p.B < 80, "the red button");

        // The disabled button: its green dimmed and half see-through.
        var locked = layout.Point(ShowcaseScene.DisabledAnchor, ShowcaseScene.DisabledPosition, ShowcaseScene.DisabledSize, new Vector2(-0.35f, 0.3f));
        picture.Expect(locked, p => p.G > p.R + 30 && p.G > p.B + 30 && p.G < 190, "the disabled button's dimmed green");

        // The slider at 3 of 1 to 4: filled two thirds of the way.
        picture.Expect(layout.Point(ShowcaseScene.SliderAnchor, ShowcaseScene.SliderPosition, ShowcaseScene.SliderSize, new Vector2(-0.3f, 0f)),
            p => p.R > 200 && p.G > 170 && p.B < 100, "the slider's fill");
        picture.Expect(layout.Point(ShowcaseScene.SliderAnchor, ShowcaseScene.SliderPosition, ShowcaseScene.SliderSize, new Vector2(0.42f, 0f)),
            p => p.R < 90 && p.G < 90 && p.B < 110, "the slider's empty track");

        // The radial dial, three quarters clockwise from the top: only the top-left quarter is empty.
        picture.Expect(layout.Point(ShowcaseScene.DialAnchor, ShowcaseScene.DialPosition, ShowcaseScene.DialSize, new Vector2(0.25f, 0.25f)),
            p => p.B > 200 && p.R < 80, "the dial's filled top-right quarter");
        picture.Expect(layout.Point(ShowcaseScene.DialAnchor, ShowcaseScene.DialPosition, ShowcaseScene.DialSize, new Vector2(-0.25f, -0.25f)),
            p => p.B > 200 && p.R < 80, "the dial's filled bottom-left quarter");
        picture.Expect(layout.Point(ShowcaseScene.DialAnchor, ShowcaseScene.DialPosition, ShowcaseScene.DialSize, new Vector2(-0.25f, 0.25f)),
            p => p.B < 160, "the dial's empty top-left quarter");

        // The gauge, half filled from the left.
        picture.Expect(layout.Point(ShowcaseScene.GaugeAnchor, ShowcaseScene.GaugePosition, ShowcaseScene.GaugeSize, new Vector2(-0.25f, 0f)),
            p => p.R > 180 && p.B > 180 && p.G < 80, "the gauge's fill");
        picture.Expect(layout.Point(ShowcaseScene.GaugeAnchor, ShowcaseScene.GaugePosition, ShowcaseScene.GaugeSize, new Vector2(0.25f, 0f)),
            p => !(p.R > 180 && p.B > 180 && p.G < 80), "the gauge's empty half");
    }

    /// <summary>Where the screen layout puts a point of a widget: the canvas scales from 1920×1080.</summary>
    private sealed class Layout(int width, int height)
    {
        private readonly float _scale = Canvas.ComputeScaleFactor(width, height, Canvas.DefaultReferenceResolution, 0.5f);

        /// <summary>A point at a fraction of the widget's size from its centre (y up), in screen pixels.</summary>
        public (int X, int Y) Point(Vector2 anchor, Vector2 position, Vector2 size, Vector2 fraction)
        {
            var canvas = new Vector2(width, height) / _scale;
            var centre = anchor * canvas + position + fraction * size;
            return ((int)MathF.Round(centre.X * _scale), (int)MathF.Round(height - centre.Y * _scale));
        }
    }

    private readonly record struct Pixel(byte R, byte G, byte B);

    private sealed class Picture(int width, int height, byte[] rgba)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public Pixel At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return new Pixel(rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public void Expect((int X, int Y) at, Func<Pixel, bool> check, string what)
        {
            Assert.InRange(at.X, 0, Width - 1);
            Assert.InRange(at.Y, 0, Height - 1);
            var pixel = At(at.X, at.Y);
            Assert.True(check(pixel), $"{what} at ({at.X}, {at.Y}) of {Width}x{Height} is {pixel}");
        }

        public double BlackShare()
        {
            int black = 0, all = 0;
            for (int i = 0; i < rgba.Length; i += 4 * 5)
            {
                all++;
                if (rgba[i] < 8 && rgba[i + 1] < 8 && rgba[i + 2] < 8)
                {
                    black++;
                }
            }
            return black / (double)all;
        }

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4 * 7)
            {
                seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
            return seen.Count;
        }
    }
}
