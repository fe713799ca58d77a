/*
 * Checks the geometry of partly filled images in two forms: a test of whether one point shows, and
 * the triangle fan that outlines the visible part. Points are in the image's own space, 0 to 1 on
 * both axes with v growing upwards. FillGeometry.Build writes the fan into a buffer owned by the
 * caller and returns how many vertices count, so the tests slice the buffer before use. FanArea
 * and InFan measure that fan independently, which lets one test hold the fan and the point test
 * against each other over a grid.
 */
using System.Numerics;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Tests.Screen;

public class FillGeometryTests
{
    /// <summary>
    /// Points lie well away from the edge of the fill, so rounding does not decide a result.
    /// Amounts 0 and 1 are included because nothing may show at the first, even right beside the
    /// origin, and everything at the second, even close to the corners or to the seam where a full
    /// turn closes.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, bool, float, float, float, bool> Points => new()
    {
        // method, origin, clockwise, amount, u, v, shows
        { FillMethod.Horizontal, FillOrigin.Left, true, 0f, 0.01f, 0.5f, false },
        { FillMethod.Horizontal, FillOrigin.Left, true, 0.5f, 0.25f, 0.5f, true },
        { FillMethod.Horizontal, FillOrigin.Left, true, 0.5f, 0.75f, 0.5f, false },
        { FillMethod.Horizontal, FillOrigin.Left, true, 1f, 0.99f, 0.99f, true },
        { FillMethod.Horizontal, FillOrigin.Right, true, 0.5f, 0.75f, 0.5f, true },
        { FillMethod.Horizontal, FillOrigin.Right, true, 0.5f, 0.25f, 0.5f, false },
        { FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0.5f, 0.25f, true },
        { FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0.5f, 0.75f, false },
        { FillMethod.Vertical, FillOrigin.Top, true, 0.5f, 0.5f, 0.75f, true },
        { FillMethod.Radial360, FillOrigin.Bottom, true, 0f, 0.5f, 0.1f, false },
        // Clockwise from the bottom, half a turn covers the left half.
        { FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 0.25f, 0.5f, true },
        { FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 0.75f, 0.5f, false },
        { FillMethod.Radial360, FillOrigin.Bottom, false, 0.5f, 0.75f, 0.5f, true },
        { FillMethod.Radial360, FillOrigin.Bottom, false, 0.5f, 0.25f, 0.5f, false },
        // A quarter turn clockwise from the bottom reaches the left side: the lower-left corner only.
        { FillMethod.Radial360, FillOrigin.Bottom, true, 0.25f, 0.1f, 0.1f, true },
        { FillMethod.Radial360, FillOrigin.Bottom, true, 0.25f, 0.1f, 0.9f, false },
        { FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 0.9f, 0.9f, true },
        { FillMethod.Radial360, FillOrigin.Bottom, true, 1f, 0.75f, 0.1f, true },
        { FillMethod.Radial360, FillOrigin.Bottom, true, 1f, 0.51f, 0.01f, true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Fills_show_the_expected_side_of_the_image(FillMethod method, FillOrigin origin, bool clockwise, float amount, float u, float v, bool shows)
    {
        Assert.Equal(shows, FillGeometry.Contains(method, origin, clockwise, amount, new Vector2(u, v)));
    }

    /// <summary>
    /// Area equals amount for a straight fill, but for a radial one only at certain angles, and the
    /// amounts here are chosen to be such. An eighth of a turn from the left edge ends at a corner,
    /// a triangle of 0.5 × 0.5 / 2 = 0.125. Half of that angle would cut off about 0.052, not
    /// 0.0625, so a new radial row needs its area worked out.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, 0f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.5f, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0f, 0f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 1f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.125f, 0.125f)] // to the top-left corner: one triangle of eight
    public void The_visible_fan_covers_the_filled_area(FillMethod method, FillOrigin origin, float amount, float expectedArea)
    {
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxVertices];
        int count = FillGeometry.Build(method, origin, true, amount, fan);
        Assert.Equal(expectedArea, FanArea(fan[..count]), 1e-4f);
    }

    /// <summary>
    /// Contains and Build answer the same question in different ways; if one changes without the
    /// other, what is drawn and what counts as visible drift apart. The cases mix both turning
    /// directions with fills from the far sides.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true)]
    public void The_fan_the_renderer_draws_agrees_with_the_point_test(FillMethod method, FillOrigin origin, bool clockwise)
    {
        // One buffer serves all the amounts. Vertices of an earlier, longer fan may remain behind
        // the new count, which is why the slice below matters.
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxVertices];
        foreach (float amount in new[] { 0.1f, 0.3f, 0.5f, 0.62f, 0.8f, 0.97f })
        {
            int count = FillGeometry.Build(method, origin, clockwise, amount, fan);
            for (int i = 0; i < 20; i++)
            {
                for (int j = 0; j < 20; j++)
                {
                    // Samples are cell centres, 0.025, 0.075 up to 0.975. None of the amounts puts
                    // a straight fill's edge on one of them: 0.3 from the right ends at 0.7,
                    // between 0.675 and 0.725. A tie on the edge would make the comparison depend
                    // on rounding.
                    var p = new Vector2((i + 0.5f) / 20f, (j + 0.5f) / 20f);
                    Assert.True(
                        InFan(fan[..count], p) == FillGeometry.Contains(method, origin, clockwise, amount, p),
                        $"{method} from {origin} at {amount}: ({p.X}, {p.Y})");
                }
            }
        }
    }

    [Fact]
    public void An_image_that_is_not_filled_shows_whole_whatever_its_fill_amount()
    {
        var image = new Image { FillAmount = 0f };
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxVertices];
        // GetVisibleFan fills the buffer before the slice is taken from it, so writing and
        // measuring fit in one expression. The area is 1 although FillAmount is 0, because the
        // amount counts only once the type is Filled.
        Assert.Equal(1f, FanArea(fan[..image.GetVisibleFan(fan)]), 1e-5f);
        image.Type = ImageType.Filled;
        Assert.Equal(0, image.GetVisibleFan(fan));
        Assert.False(image.ShowsAt(new Vector2(0.5f, 0.5f)));
    }

    /// <summary>
    /// Adds up the triangles that share vertex 0. The sum is signed and made positive at the end,
    /// so either winding works as long as it is the same throughout the fan. Fewer than three
    /// vertices give 0, which covers an empty fill.
    /// </summary>
    private static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float area = 0f;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            area += Cross(fan[i] - fan[0], fan[i + 1] - fan[0]) / 2f;
        }
        return MathF.Abs(area);
    }

    /// <summary>
    /// A point is inside a triangle when it lies on the same side of its three edges, that is, when
    /// the cross products do not have mixed signs. Testing for mixed signs accepts both windings
    /// and counts a point on an edge as inside. For (0,0), (1,0), (1,1) the point (0.5, 0.25) gives
    /// 0.25, 0.5, 0.25 and is in; (0.25, 0.5) gives 0.5, 0.75, -0.25 and is out.
    /// </summary>
    private static bool InFan(ReadOnlySpan<Vector2> fan, Vector2 p)
    {
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            float d1 = Cross(fan[i] - fan[0], p - fan[0]);
            float d2 = Cross(fan[i + 1] - fan[i], p - fan[i]);
            float d3 = Cross(fan[0] - fan[i + 1], p - fan[i + 1]);
            bool hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
            bool hasPos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(hasNeg && hasPos))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by a and b, positive when b lies
    /// counter-clockwise from a; hence the division by 2 in FanArea.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
