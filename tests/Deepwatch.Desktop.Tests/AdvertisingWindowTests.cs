/*
 * Runs the desktop program in a window, once with the plain backdrop and once with an
 * advertisement, and compares the two screenshots. Shoot starts the program and loads its PNG into
 * a Picture; Layout works out from the showcase's canvas positions where each part should be in
 * pixels. The tests then measure colour counts, mean differences and single pixels in those boxes,
 * against thresholds and not against stored images. Each test takes both of its shots itself, and
 * is skipped where no window can be opened.
 */
using System.Numerics;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Desktop.Scenes;
using Deepwatch.Game.Content.Ads;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// The house advertisements drawn by the real program over a quiet seabed: each one is in its
/// screenshot where the layout puts it, and differs from the same scene with no advertisement.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdvertisingWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own folder,
    /// which Dispose deletes with the screenshots in it.
    /// </summary>
    private readonly string _sandbox = Directory.CreateTempSubdirectory("dw-ads-").FullName;

    public void Dispose() => Directory.Delete(_sandbox, recursive: true);

    [SkippableFact]
    public void The_banner_runs_along_the_bottom_and_leaves_the_rest_of_the_scene_alone()
    {
        var backdrop = Shoot(AdvertisingShowcase.Backdrop);
        var shot = Shoot(AdvertisingShowcase.Banner);
        var layout = new Layout(Width, Height);
        var banner = layout.BottomStrip(AdvertisingShowcase.BannerSize, AdvertisingShowcase.BannerMargin);

        Assert.True(shot.DistinctColours() > 200, "the screenshot is (nearly) uniform");
        Assert.True(shot.MeanDifference(backdrop, banner) > 25, $"the banner's area differs from the scene by only {shot.MeanDifference(backdrop, banner):F1}");
        // Stops 20 pixels short of the strip, so whatever is drawn right at its edge does not
        // count as a change to the scene.
        var above = new Box(0, 0, Width, banner.Top - 20);
        Assert.True(shot.MeanDifference(backdrop, above) < 3, $"the scene above the banner changed by {shot.MeanDifference(backdrop, above):F1}");
        Assert.True(shot.DistinctColours(banner) > 100, "the banner is drawn flat");
    }

    [SkippableFact]
    public void The_interstitial_covers_the_scene_with_its_card_and_a_dimmed_backdrop()
    {
        var backdrop = Shoot(AdvertisingShowcase.Backdrop);
        var shot = Shoot(AdvertisingShowcase.Interstitial);
        var layout = new Layout(Width, Height);
        var card = layout.Centred(Vector2.Zero, AdvertisingShowcase.CardSize);

        Assert.True(shot.DistinctColours() > 200, "the screenshot is (nearly) uniform");
        Assert.True(shot.MeanDifference(backdrop, card) > 25, $"the card's area differs from the scene by only {shot.MeanDifference(backdrop, card):F1}");
        // The full-width band above the card, ending 10 pixels short of it, so that only the
        // backdrop is measured.
        var outside = new Box(0, 0, Width, card.Top - 10);
        // Relative to the plain scene: a band with a mean brightness of 50 there must fall below
        // 30 here.
        Assert.True(shot.MeanBrightness(outside) < backdrop.MeanBrightness(outside) * 0.6, "the scene around the card is not dimmed");
        // Shrunk to 0.9 about the same centre, which leaves out 5% on each side, so the picture's
        // edges add no colours to the count.
        var picture = layout.Centred(AdvertisingShowcase.PicturePosition, AdvertisingShowcase.PictureSize * 0.9f);
        Assert.True(shot.DistinctColours(picture) > 150, "the card's picture is flat");

        // The button in the card's accent, away from its label.
        var accent = HouseAdCards.Catalogue().Cards[0].Accent;
        // Taking the position as the button's centre, this point lies 8% of the width in from the
        // left edge and 15% of the height down from the top. The check asks for blue and green
        // well above red, and the accent itself appears only in the message, so a warmer accent on
        // the first card needs a new check.
        shot.Expect(layout.Point(AdvertisingShowcase.ButtonPosition + AdvertisingShowcase.ButtonSize * new Vector2(-0.42f, 0.35f)),
            p => p.B > p.R + 20 && p.G > p.R + 20, $"the button in the accent {accent}");
    }

    [SkippableFact]
    public void The_rewarded_card_counts_down_in_a_ring_of_its_accent()
    {
        var backdrop = Shoot(AdvertisingShowcase.Backdrop);
        var shot = Shoot(AdvertisingShowcase.Rewarded);
        var layout = new Layout(Width, Height);
        var card = layout.Centred(Vector2.Zero, AdvertisingShowcase.CardSize);

        Assert.True(shot.DistinctColours() > 200, "the screenshot is (nearly) uniform");
        Assert.True(shot.MeanDifference(backdrop, card) > 25, $"the card's area differs from the scene by only {shot.MeanDifference(backdrop, card):F1}");

        // Early in the countdown the ring is still full below its centre: the accent shows there.
        var ringBottom = layout.Point(AdvertisingShowcase.CountdownPosition - new Vector2(0f, AdvertisingShowcase.CountdownRingRadius));
        shot.Expect(ringBottom, p => p.B > 150 && p.G > 130 && p.R < p.B - 60, "the countdown ring's accent");
        // Not the exact centre but 0.7 of the radius to its right, between the middle and the
        // ring. Blue under 90 here against over 150 on the ring tells a ring from a filled disc.
        var ringCentre = layout.Point(AdvertisingShowcase.CountdownPosition + new Vector2(AdvertisingShowcase.CountdownRingRadius * 0.7f, 0f));
        shot.Expect(ringCentre, p => p.B < 90, "the inside of the ring, clear of it");
    }

    private Picture Shoot(string scene)
    {
        string? why = ProgramRunner.WhyNoWindow();
        // Throws when there is a reason, and SkippableFact reports that as a skipped test, not a
        // failed one.
        Skip.If(why is not null, why);
        string path = Path.Combine(_sandbox, scene + ".png");
        // The two shots of a test differ only in scene name and output path, so they are taken
        // after the same number of frames. The countdown test relies on that number being small,
        // as it needs the ring still full at the bottom.
        var result = ProgramRunner.RunInWindow(_sandbox, ["--mute", "--scene", scene, "--frames", "40", "--width", $"{Width}", "--height", $"{Height}", "--screenshot", path]);
        // Checked before the PNG is read, so a failed run shows the program's own output and not a
        // missing file.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var (width, height, rgba) = PngFile.Read(path);
        // Layout computes its boxes for this size, and MeanDifference reads both pictures at the
        // same coordinates.
        Assert.Equal((Width, Height), (width, height));
        return new Picture(width, height, rgba);
    }

    /// <summary>A rectangle of the screenshot in pixels, y down from the top.</summary>
    private readonly record struct Box(int Left, int Top, int Right, int Bottom);

    /// <summary>Where the overlay's layout puts things: its canvas scales from 1920×1080.</summary>
    private sealed class Layout(int width, int height)
    {
        /// <summary>
        /// 1280/1920 and 720/1080 are both 2/3, so width and height call for the same scale.
        /// </summary>
        private readonly float _scale = Canvas.ComputeScaleFactor(width, height, Canvas.DefaultReferenceResolution, 0.5f);

        /// <summary>A point given in canvas units about the screen's centre (y up).</summary>
        public (int X, int Y) Point(Vector2 fromCentre) =>
            ((int)MathF.Round(width * 0.5f + fromCentre.X * _scale), (int)MathF.Round(height * 0.5f - fromCentre.Y * _scale));

        /// <summary>
        /// Half sizes are cut to whole pixels, so the box never exceeds the scaled size: 100 units
        /// at a scale of 2/3 give a half of 33 and a box 66 wide.
        /// </summary>
        public Box Centred(Vector2 centre, Vector2 size)
        {
            var (x, y) = Point(centre);
            int halfX = (int)(size.X * 0.5f * _scale), halfY = (int)(size.Y * 0.5f * _scale);
            return new Box(x - halfX, y - halfY, x + halfX, y + halfY);
        }

        /// <summary>A strip centred on the bottom edge, raised by a margin.</summary>
        public Box BottomStrip(Vector2 size, float margin)
        {
            int halfX = (int)(size.X * 0.5f * _scale);
            // Pixel y runs down, so the margin is subtracted: 30 units at a scale of 2/3 put the
            // bottom at 700 of 720.
            int bottom = height - (int)(margin * _scale);
            return new Box(width / 2 - halfX, bottom - (int)(size.Y * _scale), width / 2 + halfX, bottom);
        }
    }

    private readonly record struct Pixel(byte R, byte G, byte B);

    private sealed class Picture(int width, int height, byte[] rgba)
    {
        private Box All => new(0, 0, width, height);

        public Pixel At(int x, int y)
        {
            // Rows run from the top, four bytes a pixel; the fourth is not read.
            int i = (y * width + x) * 4;
            return new Pixel(rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public void Expect((int X, int Y) at, Func<Pixel, bool> check, string what)
        {
            // Needed before At, where an x just past the right edge would read the first pixel of
            // the next row.
            Assert.InRange(at.X, 0, width - 1);
            Assert.InRange(at.Y, 0, height - 1);
            var pixel = At(at.X, at.Y);
            Assert.True(check(pixel), $"{what} at ({at.X}, {at.Y}) is {pixel}");
        }

        public int DistinctColours() => DistinctColours(All);

        public int DistinctColours(Box box)
        {
            var seen = new HashSet<int>();
            // Looks at every third pixel both ways, so the result is a lower bound on the colours
            // in the box.
            Each(box, 3, (x, y) =>
            {
                var p = At(x, y);
                // Packs the channels into one int without overlap: (1, 2, 3) becomes 66051.
                seen.Add(p.R << 16 | p.G << 8 | p.B);
            });
            return seen.Count;
        }

        /// <summary>The mean difference per channel (0 to 255) from another shot over a box.</summary>
        public double MeanDifference(Picture other, Box box)
        {
            double sum = 0;
            int count = 0;
            Each(box, 2, (x, y) =>
            {
                var a = At(x, y);
                var b = other.At(x, y);
                // Channels that differ by 30, 0 and 60 add 30 for the pixel.
                sum += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
                count++;
            });
            // A box with no pixels on the picture gives 0 and not a division by zero.
            return count == 0 ? 0 : sum / count;
        }

        public double MeanBrightness(Box box)
        {
            double sum = 0;
            int count = 0;
            Each(box, 2, (x, y) =>
            {
                var p = At(x, y);
                sum += (p.R + p.G + p.B) / 3.0;
                count++;
            });
            return count == 0 ? 0 : sum / count;
        }

        /// <summary>
        /// Visits a grid of pixels from the box's top left corner, with right and bottom excluded.
        /// The box is clipped to the picture, so visit gets only valid coordinates.
        /// </summary>
        private void Each(Box box, int step, Action<int, int> visit)
        {
            for (int y = Math.Max(0, box.Top); y < Math.Min(height, box.Bottom); y += step)
            {
                for (int x = Math.Max(0, box.Left); x < Math.Min(width, box.Right); x += step)
                {
                    visit(x, y);
                }
            }
        }
    }
}
