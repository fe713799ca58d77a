/*
 * Checks what `RayCast` reports once an engine frame has run: whether its range meets a collider,
 * and the line it leaves for drawing. The tests build a scene inside `TestEngine.Load`, keep the
 * probe in a captured local, then call `Step` so that the cast has happened before its results are
 * read. `LineRecorder` watches the far end, collecting what the engine's debug view holds while a
 * frame is drawn.
 */
using System.Numerics;
using Deepwatch.Game.Cameras;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Cameras;

public class ForwardProbeTests
{
    /// <summary>
    /// The near face is at x = 1 + wallDistance and the line ends at 1 + range: 2.5 against 3 hits,
    /// 4 against 3 misses. In the third case the face is at 4 and the line still ends at 5, so a
    /// hit does not shorten it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, true)]
    [InlineData(3f, 2f, false)]
    [InlineData(3f, 4f, true)]
    public void The_probe_records_a_line_of_its_range_straight_ahead_red_on_a_hit_and_white_otherwise(float wallDistance, float range, bool hit)
    {
        using var t = new TestEngine();
        RayCast probe = null!;
        t.Load(_ =>
        {
            probe = t.Create("Probe").AddBehaviour<RayCast>(r => r.Range = range);
            probe.Transform.Position = new Vector3(1f, 2f, 3f);
            probe.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            // A thin wall across the probe's forward axis (+X after the turn), its near face at the distance.
            var wall = t.Create("Wall");
            wall.Transform.Position = new Vector3(1f + wallDistance + 0.05f, 2f, 3f);
            wall.AddBehaviour<BoxCollider>(b => b.Size = new Vector3(0.1f, 4f, 4f));
        });
        Assert.False(probe.HasLine);
        t.Step();

        Assert.True(probe.HasLine);
        Assert.Equal(hit, probe.Hit);
        Assert.Equal(hit ? Color.Red : Color.White, probe.LineColor);
        Assert.Equal(new Vector3(1f, 2f, 3f), probe.LineStart);
        Assert.True(Vector3.Distance(new Vector3(1f + range, 2f, 3f), probe.LineEnd) < 1e-4f);
    }

    /// <summary>
    /// The range is left at its default of 2. The wall's near face at z = 0.95 is within it; after
    /// the half turn the probe looks down -Z, so a hit kept from the first frame would fail here.
    /// </summary>
    [Fact]
    public void The_line_follows_the_probe_from_frame_to_frame()
    {
        using var t = new TestEngine();
        RayCast probe = null!;
        SceneObject wall = null!;
        t.Load(_ =>
        {
            probe = t.Create("Probe").AddBehaviour<RayCast>();
            wall = t.Create("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 1f);
            wall.AddBehaviour<BoxCollider>(b => b.Size = new Vector3(4f, 4f, 0.1f));
        });
        t.Step();
        Assert.True(probe.Hit);
        probe.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        t.Step();
        Assert.False(probe.Hit);
        Assert.Equal(Color.White, probe.LineColor);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -2f), probe.LineEnd) < 1e-4f);
    }

    private sealed class LineRecorder : IFrameDrawer
    {
        public List<DebugLine> Seen = [];

        /// <summary>
        /// Copies the lines into its own list, because the debug view is empty again by the time
        /// `Step` returns.
        /// </summary>
        public void DrawFrame(Engine engine) => Seen.AddRange(engine.Rendering.Debug.Lines);
    }

    [Fact]
    public void The_line_reaches_the_hosts_debug_view_for_the_frame_it_was_cast_in()
    {
        using var t = new TestEngine();
        var recorder = new LineRecorder();
        t.Engine.Drawer = recorder;
        RayCast probe = null!;
        t.Load(_ => probe = t.Create("Probe").AddBehaviour<RayCast>());
        t.Step(3);
        // One line a frame, drawn while that frame is on screen and gone once it ends.
        Assert.Equal(3, recorder.Seen.Count);
        Assert.Equal(new DebugLine(probe.LineStart, probe.LineEnd, probe.LineColor), recorder.Seen[^1]);
        Assert.Equal(0, t.Engine.Rendering.Debug.Count);
    }
}
