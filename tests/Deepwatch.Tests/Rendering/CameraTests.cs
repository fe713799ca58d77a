/*
 * Checks the camera's conversions between world points, screen pixels and rays, for perspective
 * and orthographic views. MakeCamera places a camera inside Load, and the tests pass the screen
 * size with each conversion, so no window is involved. Some results are compared with pixels
 * worked out by hand, others by converting there and back. Screen points count from the
 * bottom-left corner and carry the depth in Z.
 */
using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Twice as wide as high, so a mix-up of width and height shows in the results.
    /// </summary>
    private static readonly Vector2 Wide = new(200f, 100f);

    /// <summary>
    /// The field of view is vertical and in degrees, as are the Euler angles. Clip planes and
    /// orthographic size keep their defaults unless a test sets them.
    /// </summary>
    private static Camera MakeCamera(TestEngine t, Vector3 position, Vector3 euler, float fov = 90f, bool orthographic = false)
    {
        Camera camera = null!;
        t.Load(_ =>
        {
            var o = t.Create("camera");
            o.Transform.Position = position;
            o.Transform.Rotation = MathUtil.Euler(euler);
            camera = o.AddBehaviour<Camera>(c =>
            {
                c.FieldOfView = fov;
                c.Orthographic = orthographic;
            });
        });
        return camera;
    }

    /// <summary>
    /// At 90° the view's half-height equals the depth. At depth 5 that is 5 units up and, at twice
    /// the width, 10 units sideways, so (10, 5, 5) lands on the top-right corner. Its depth is 5,
    /// measured along the camera's heading, and not the distance of about 12.2.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3, Vector3> HandWorked => new()
    {
        // Camera heading, orthographic, world point, expected screen point (pixels from bottom-left, depth).
        { Vector3.Zero, false, new(0f, 0f, 5f), new(100f, 50f, 5f) },
        { Vector3.Zero, false, new(10f, 5f, 5f), new(200f, 100f, 5f) },
        { Vector3.Zero, false, new(-10f, -5f, 5f), new(0f, 0f, 5f) },
        // Turned 90° right, the camera looks along +X and its right is −Z.
        { new(0f, 90f, 0f), false, new(5f, 0f, 0f), new(100f, 50f, 5f) },
        { new(0f, 90f, 0f), false, new(5f, 0f, -5f), new(150f, 50f, 5f) },
        // Orthographic, half-height 5: the view spans 20 × 10 units whatever the depth.
        { Vector3.Zero, true, new(10f, 5f, 7f), new(200f, 100f, 7f) },
        { Vector3.Zero, true, new(-5f, 0f, 300f), new(50f, 50f, 300f) },
    };

    [Theory]
    [MemberData(nameof(HandWorked))]
    public void World_points_land_on_the_hand_worked_pixels(Vector3 euler, bool orthographic, Vector3 world, Vector3 expected)
    {
        using var t = new TestEngine();
        var camera = MakeCamera(t, Vector3.Zero, euler, fov: 90f, orthographic);
        // Has no bearing on the perspective rows, whose expected pixels follow from the field of
        // view alone.
        camera.OrthographicSize = 5f;

        var screen = camera.WorldToScreenPoint(world, Wide);

        Assert.Equal(expected.X, screen.X, 3);
        Assert.Equal(expected.Y, screen.Y, 3);
        Assert.Equal(expected.Z, screen.Z, 3);
    }

    public static TheoryData<bool, Vector2> Pixels => new()
    {
        { false, new(640f, 360f) },
        { false, new(0f, 0f) },
        { false, new(1280f, 720f) },
        { false, new(100f, 650f) },
        { true, new(640f, 360f) },
        { true, new(1f, 719f) },
        { true, new(1200f, 30f) },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void Screen_point_to_ray_and_world_to_screen_are_inverse(bool orthographic, Vector2 pixel)
    {
        using var t = new TestEngine();
        // Moved and turned about three axes, so a wrong sign or order of rotation can't cancel out
        // as it could at the origin.
        var camera = MakeCamera(t, new Vector3(1f, 2f, 3f), new Vector3(10f, 30f, 5f), fov: 60f, orthographic);
        var screen = new Vector2(1280f, 720f);

        var ray = camera.ScreenPointToRay(pixel, screen);
        // A pixel must come back from any point along its ray. Distance 0 is the ray's origin,
        // which already has to lie under the pixel.
        foreach (float distance in new[] { 0f, 1f, 40f })
        {
            var back = camera.WorldToScreenPoint(ray.GetPoint(distance), screen);
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
        }

        // The ray starts on the near plane, and ScreenToWorldPoint undoes WorldToScreenPoint at any depth.
        Assert.Equal(camera.NearClip, camera.WorldToScreenPoint(ray.Origin, screen).Z, 3);
        foreach (float depth in new[] { 0.5f, 25f })
        {
            // Here Z is a depth along the camera's heading. Away from the centre of a perspective
            // view that is shorter than the distance along the ray, so the two can't be swapped.
            var world = camera.ScreenToWorldPoint(new Vector3(pixel, depth), screen);
            var again = camera.WorldToScreenPoint(world, screen);
            Assert.Equal(pixel.X, again.X, 2);
            Assert.Equal(pixel.Y, again.Y, 2);
            Assert.Equal(depth, again.Z, 3);
        }
    }

    [Fact]
    public void The_centre_pixel_looks_straight_ahead_and_points_behind_get_a_negative_depth()
    {
        using var t = new TestEngine();
        var camera = MakeCamera(t, new Vector3(0f, 10f, 0f), new Vector3(0f, 45f, 0f), fov: 60f);

        var ray = camera.ScreenPointToRay(new Vector2(100f, 50f), Wide);
        var forward = camera.Transform.Forward;
        Assert.Equal(1f, Vector3.Dot(ray.Direction, forward), 4);
        Assert.Equal(-3f, camera.WorldToScreenPoint(camera.Transform.Position - forward * 3f, Wide).Z, 4);
        // This point lies level with the camera at depth 0, where a plain perspective division
        // would divide by zero.
        Assert.True(float.IsFinite(camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Right, Wide).X));
    }

    [Fact]
    public void Field_of_view_and_clip_planes_ignore_values_that_make_no_view()
    {
        using var t = new TestEngine();
        var camera = MakeCamera(t, Vector3.Zero, Vector3.Zero, fov: 60f);

        camera.FieldOfView = float.NaN;
        camera.NearClip = -1f;
        camera.FarClip = 0f;
        // The old values stay: 60 from MakeCamera, and 0.3 and 1000 as the camera's defaults.
        Assert.Equal((60f, 0.3f, 1000f), (camera.FieldOfView, camera.NearClip, camera.FarClip));

        // A finite angle that is too wide is held at the limit, unlike NaN, which leaves the old
        // value in place.
        camera.FieldOfView = 400f;
        Assert.Equal(179f, camera.FieldOfView);
        // A screen of zero size would put a division by zero into the pixel's position, yet the
        // direction must stay finite.
        Assert.True(float.IsFinite(camera.ScreenPointToRay(Vector2.Zero, Vector2.Zero).Direction.X));
    }
}
