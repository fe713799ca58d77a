/*
 * Checks that layer names belong to one engine, and that two layers told to ignore each other
 * produce no trigger entry until the pair is restored. The static LayerMask lookups answer for the
 * engine that was last made current, so the first test calls MakeCurrent before each group of
 * lookups.
 */
using System.Numerics;
using Deepwatch.Platform.Physics;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Physics;

public class LayerMaskTests
{
    [Fact]
    public void Named_layers_make_masks_per_engine()
    {
        using var first = new TestEngine();
        LayerNames.Of(first.Engine).Name(8, "Enemy");
        first.Engine.MakeCurrent();
        // Default is layer 0 and Ignore Raycast layer 2, which gives bits 1 + 4 = 5.
        Assert.Equal(0b101, LayerMask.GetMask("Default", "Ignore Raycast"));
        Assert.Equal(1 << 8 | 1, LayerMask.GetMask("Enemy", "Default"));
        Assert.Equal(8, LayerMask.NameToLayer("Enemy"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal(~(1 << 2), LayerMask.DefaultRaycastLayers);
        Assert.True(((LayerMask)LayerMask.DefaultRaycastLayers).Contains(31));
        Assert.False(((LayerMask)LayerMask.DefaultRaycastLayers).Contains(2));

        using var second = new TestEngine();
        second.ExpectWarning("No layer is named \"Enemy\"");
        second.Engine.MakeCurrent();
        Assert.Equal(-1, LayerMask.NameToLayer("Enemy"));
        // An unknown name adds no bit to the mask, whereas NameToLayer answers −1.
        Assert.Equal(0, LayerMask.GetMask("Enemy"));
        Assert.Contains(second.Log.AtLeast(LogLevel.Warning), e => e.Message.Contains("\"Enemy\""));
        // In the first engine "Enemy" already names layer 8, so giving it to layer 9 as well is
        // refused.
        Assert.Throws<ArgumentException>(() => LayerNames.Of(first.Engine).Name(9, "Enemy"));
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_never_touch_but_are_still_hit_by_queries()
    {
        using var t = new TestEngine();
        ContactLog zoneLog = null!;
        t.Load(_ =>
        {
            zoneLog = Box(t, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: 9).AddBehaviour<ContactLog>();
            var visitor = Sphere(t, "Visitor", Vector3.Zero, 0.5f);
            visitor.Layer = 10;
            Body(visitor, kinematic: true);
        });
        var physics = t.Engine.ActiveScene.Physics;
        physics.IgnoreLayerCollision(9, 10);
        t.Step(3);
        Assert.Empty(zoneLog.Entries);
        // Set as (9, 10) and read as (10, 9): the pair has no order.
        Assert.True(physics.GetIgnoreLayerCollision(10, 9));

        physics.IgnoreLayerCollision(10, 9, ignore: false);
        // The two shapes have overlapped since the scene loaded, so lifting the ban is enough for
        // an entry in the next step, without either of them moving.
        t.Step();
        Assert.Equal(1, zoneLog.Triggers);
        Assert.True(physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.Collider.ObjectName);
    }
}
