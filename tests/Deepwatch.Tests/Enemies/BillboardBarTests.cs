/*
 * Checks that a bar hung on an enemy copies the main camera's world orientation, whatever way the
 * enemy faces. Build loads a camera, optionally a controller holding that camera, and a turned
 * enemy with the bar as its child, then returns the parts in a Fixture. The tests change the
 * camera or the enemy, step the engine and compare rotations. The bar takes its camera during the
 * first step, so a test must step at least once before reading the binding.
 */
using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Enemies;

public class BillboardBarTests
{
    private sealed class Fixture
    {
        public Camera Camera = null!;
        public Canvas Layer = null!;
        public BillboardBar Bar = null!;
        public SceneObject Enemy = null!;
    }

    private static Fixture Build(TestEngine t, bool withController = true)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            var cameraObject = t.Create("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            f.Camera = cameraObject.AddBehaviour<Camera>();
            // Without this object the bar has no controller field to read the camera from and must
            // reach it some other way.
            if (withController)
            {
                t.Create("Controller").AddBehaviour<Game_Controller>(c =>
                {
                    c.mainCamera = f.Camera;
                    SceneStandIns.Mission(t, c);
                });
            }
            f.Enemy = t.Create("enemy");
            f.Enemy.Transform.Position = new Vector3(30f, -5f, 80f);
            // The parent is deliberately turned, so a bar that merely inherited the enemy's
            // rotation would fail the comparisons.
            f.Enemy.Transform.Rotation = MathUtil.Euler(10f, 135f, 0f);
            var bar = t.Create("bar", f.Enemy.Transform);
            bar.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            f.Layer = bar.AddBehaviour<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
            f.Bar = bar.AddBehaviour<BillboardBar>();
        });
        return f;
    }

    [Fact]
    public void Before_its_first_frame_the_bar_binds_its_layer_and_itself_to_the_main_camera()
    {
        using var t = new TestEngine();
        var f = Build(t);
        Assert.Null(f.Bar.m_Camera);
        t.Step();
        Assert.Same(f.Camera, f.Bar.m_Camera);
        Assert.Same(f.Camera, f.Layer.WorldCamera);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 180f, 0f)]   // seen from behind the enemy
    [InlineData(35f, -70f, 0f)]
    [InlineData(-60f, 200f, 0f)]
    [InlineData(20f, 45f, 30f)]  // a rolled camera rolls the bar with it
    [InlineData(0f, 90f, -75f)]
    public void The_bar_takes_the_cameras_orientation_from_any_side(float pitch, float heading, float roll)
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Camera.Transform.Position = new Vector3(-40f, 20f, 10f);
        // This step binds the camera, so the next one has to follow a camera that turned after the
        // binding.
        t.Step();

        f.Camera.Transform.Rotation = MathUtil.Euler(pitch, heading, roll);
        f.Enemy.Transform.Rotation *= MathUtil.Euler(0f, 50f, 0f); // the enemy turning changes nothing
        t.Step();

        var bar = f.Bar.Transform;
        Assert.True(MathUtil.Angle(f.Camera.Transform.Rotation, bar.Rotation) < 0.05f);
        // A dot product above 0.9999 allows about 0.8° of error. Forward and up together also pin
        // the roll, which forward alone would miss.
        Assert.True(Vector3.Dot(bar.Forward, f.Camera.Transform.Forward) > 0.9999f);
        Assert.True(Vector3.Dot(bar.Up, f.Camera.Transform.Up) > 0.9999f);
    }

    [Fact]
    public void Without_a_mission_controller_the_bar_faces_the_main_camera()
    {
        using var t = new TestEngine();
        var f = Build(t, withController: false);
        f.Camera.Transform.Rotation = MathUtil.Euler(0f, 60f, 0f);
        t.Step(2);
        Assert.Same(f.Camera, f.Bar.m_Camera);
        Assert.True(MathUtil.Angle(f.Camera.Transform.Rotation, f.Bar.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void A_destroyed_camera_leaves_the_bar_as_it_was()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Camera.Transform.Rotation = MathUtil.Euler(0f, 60f, 0f);
        t.Step();
        // Taken while the camera still exists, so it holds the 60° heading. The enemy stands
        // still, so its child's world rotation has no other reason to change.
        var rotation = f.Bar.Transform.Rotation;
        t.Engine.Destroy(f.Camera.SceneObject);
        t.Step(3);
        Assert.Equal(rotation, f.Bar.Transform.Rotation);
    }
}
