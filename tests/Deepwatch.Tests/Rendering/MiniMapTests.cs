/*
 * Runs the minimap behaviour in a test engine and checks where its camera ends up after a step.
 * One test covers placement, heading and the camera's setup; the other covers losing a target and
 * taking a new one with rotation switched off. The map's transform is read only after stepping,
 * since following happens as the engine runs.
 */
using System.Numerics;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Rendering;

public class MiniMapTests
{
    [Fact]
    public void TheMapLooksStraightDownFromAboveItsTargetAndTurnsWithIt()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var sub = t.Create("Submarine");
        sub.Transform.Position = new Vector3(10f, -5f, 30f);
        sub.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var map = t.Create("Map").AddBehaviour<MiniMap>(m => m.Height = 50f);
        map.Follow(sub.Transform);
        t.Step();

        // The height is added to the target's own: -5 + 50 = 45, with X and Z copied.
        Assert.Equal(new Vector3(10f, 45f, 30f), map.Transform.Position);
        AssertClose(-Vector3.UnitY, map.Transform.Forward);
        // Heading 90°: the top of the map (the camera's up) points along the submarine's nose, +X.
        AssertClose(Vector3.UnitX, map.Transform.Up);
        Assert.Same(map.Texture, map.Camera!.TargetTexture);
        Assert.True(map.Camera.Orthographic);
        // The map's camera is live, yet it must not be taken for the main camera.
        Assert.Null(t.Engine.Rendering.MainCamera);
    }

    [Fact]
    public void AGoneTargetLeavesTheMapWhereItWasAndANewOneIsFollowed()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var first = t.Create("First");
        first.Transform.Position = new Vector3(1f, 0f, 1f);
        var map = t.Create("Map").AddBehaviour<MiniMap>(m => m.RotateWithTarget = false);
        map.Follow(first.Transform);
        t.Step();
        t.Engine.Destroy(first);
        t.Step(2);
        // The first target stood at y = 0, so the last followed height equals the map's height
        // alone.
        Assert.Equal(new Vector3(1f, map.Height, 1f), map.Transform.Position);

        var second = t.Create("Second");
        second.Transform.Position = new Vector3(-7f, 2f, 3f);
        second.Transform.Rotation = MathUtil.Euler(0f, 45f, 0f);
        map.Follow(second.Transform);
        t.Step();
        Assert.Equal(new Vector3(-7f, 2f + map.Height, 3f), map.Transform.Position);
        // The target is turned by 45°, but with RotateWithTarget off the top of the map stays at
        // +Z.
        AssertClose(Vector3.UnitZ, map.Transform.Up);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
