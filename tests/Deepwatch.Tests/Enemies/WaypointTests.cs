/*
 * Builds a small scene of waypoint markers and a manager, steps it one frame, and checks that a
 * marker's renderer is switched off and that the manager lists the active markers only.
 */
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Enemies;

public class WaypointTests
{
    [Fact]
    public void Markers_hide_their_renderer_in_play_and_the_manager_collects_the_active_ones()
    {
        using var t = new TestEngine();
        MeshRenderer drawn = null!;
        Waypoint shown = null!;
        Waypoint bare = null!;
        WaypointManagerWS manager = null!;
        t.Load(_ =>
        {
            var a = t.Create("a");
            drawn = a.AddBehaviour<MeshRenderer>();
            shown = a.AddBehaviour<Waypoint>();
            bare = t.Create("b").AddBehaviour<Waypoint>();
            var hidden = t.Create("hidden");
            hidden.AddBehaviour<Waypoint>();
            // Switched off before the first step, this marker has to be missing from the manager's
            // list, which is compared in the order of creation.
            hidden.SetActive(false);
            manager = t.Create("manager").AddBehaviour<WaypointManagerWS>();
        });
        Assert.True(drawn.Enabled);
        t.Step();
        Assert.False(drawn.Enabled);
        Assert.Equal([shown, bare], manager.Waypoints);
    }
}
