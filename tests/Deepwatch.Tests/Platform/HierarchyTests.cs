/*
 * Checks the scene tree: how transforms keep or change their pose under a parent, how destruction
 * updates the list of children, and how objects, behaviours and message receivers are found. The
 * tests build small named trees, mostly inside Load, and compare poses within a tolerance and
 * objects by identity. Nested behaviours serve as things to search for, as receivers of messages,
 * or to destroy an object from inside a frame. Destroying outside a frame takes effect at once,
 * and several tests rely on that.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Platform;

public class HierarchyTests
{
    /// <summary>
    /// The greatest distance between two points that still counts as equal, which leaves room for
    /// float rounding through several transforms.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rotations are compared by the angle between them. Their components would be a poor measure,
    /// since q and -q describe the same rotation.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathUtil.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(10f, -2f, 5f, 90f, 1f)]
    [InlineData(-3f, 4f, 1f, 33f, 2f)]
    [InlineData(1f, 1f, 1f, -120f, 0.5f)]
    public void Re_parenting_keeps_the_world_pose_and_the_child_then_follows_its_parent(float px, float py, float pz, float heading, float scale)
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var grandparent = t.Create("grandparent");
        grandparent.Transform.Position = new Vector3(0, 1, 0);
        var parent = t.Create("parent", grandparent.Transform);
        parent.Transform.LocalPosition = new Vector3(px, py, pz);
        parent.Transform.LocalRotation = MathUtil.Euler(10f, heading, 0f);
        // The scale is the same on all axes. Uneven scale combined with rotation can shear a
        // child, and then no local pose could keep its world pose.
        parent.Transform.LocalScale = new Vector3(scale);
        var child = t.Create("child");
        child.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathUtil.Euler(0, 45, 20));

        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Near(MathUtil.Euler(0, 45, 20), child.Transform.Rotation);
        // The child's own scale has to make up for its parent's. Under a parent scaled by 2 it
        // becomes 0.5, so that the product stays 1.
        Near(Vector3.One, child.Transform.LossyScale);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, t.Engine.ActiveScene.RootObjects);

        // Read the child's pose (so it is cached), then move the grandparent: the child follows.
        _ = child.Transform.Position;
        // The grandparent is neither turned nor scaled, so the move reaches the child unchanged: z
        // goes from 3 to 10. A cached pose that was not refreshed would still say 3.
        grandparent.Transform.Position += new Vector3(0, 0, 7);
        Near(new Vector3(1, 2, 10), child.Transform.Position);

        // Without a parent the local pose is the world pose, so the local scale has to return to
        // 1.
        child.Transform.SetParent(null);
        Near(new Vector3(1, 2, 10), child.Transform.Position);
        Near(MathUtil.Euler(0, 45, 20), child.Transform.Rotation);
        Near(Vector3.One, child.Transform.LocalScale);
        Assert.Contains(child, t.Engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void Re_parenting_without_keeping_the_world_pose_keeps_the_local_one_and_a_loop_is_refused()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var parent = t.Create("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var child = t.Create("child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        // The local x of 1 is kept and the parent stands at 5, so the child jumps from 1 to 6 in
        // the world.
        Near(new Vector3(6, 0, 0), child.Transform.Position);
        // The child already hangs below the parent, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    /// <summary>
    /// A pose that is not finite (or a rotation of zero length) is refused with the name of what was
    /// set, and the old pose stays. The child sits under a parent squashed flat on x, where a world
    /// position of NaN on that axis would otherwise come out as a local 0 and pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("LocalPosition")]
    [InlineData("LocalRotation")]
    [InlineData("LocalScale")]
    [InlineData("Position")]
    [InlineData("Rotation")]
    public void A_pose_that_is_not_finite_is_refused_with_the_name_of_what_was_set(string property)
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        var parent = t.Create("parent");
        parent.Transform.Position = new Vector3(2, 0, 0);
        parent.Transform.LocalScale = new Vector3(0, 1, 1);
        var child = t.Create("child", parent.Transform).Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalRotation = MathUtil.Euler(0, 30, 0);
        // The old pose is copied as values before the bad one is set, to compare with afterwards.
        var pose = (child.LocalPosition, child.LocalRotation, child.LocalScale);

        // Each case spoils one property. The default quaternion is all zeros: its numbers are
        // finite, but it has no length and so gives no direction.
        Action set = property switch
        {
            "LocalPosition" => () => child.LocalPosition = new Vector3(float.NaN, 0, 0),
            "LocalRotation" => () => child.LocalRotation = default,
            "LocalScale" => () => child.LocalScale = new Vector3(1, float.PositiveInfinity, 1),
            "Position" => () => child.Position = new Vector3(float.NaN, 0, 0),
            _ => () => child.Rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1),
        };
        var error = Assert.Throws<ArgumentException>(set);
        Assert.StartsWith($"{property} of \"child\"", error.Message);
        // This comparison is exact, because a refused value must leave nothing written, not even a
        // rounded copy of the old pose.
        Assert.Equal(pose, (child.LocalPosition, child.LocalRotation, child.LocalScale));
    }

    /// <summary>
    /// Both ways of destroying must end the same. Outside a frame it happens within the call, while
    /// inside one it waits for the end of that frame, which Step runs through.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_child_leaves_its_parents_children_and_the_others_keep_their_order(bool insideAFrame)
    {
        using var t = new TestEngine();
        SceneObject parent = null!;
        var children = new List<SceneObject>();
        t.Load(_ =>
        {
            parent = t.Create("parent");
            // AddRange runs through the query once and so creates the children in the order a, b,
            // c. It has to come before the Destroyer is added, which takes its victim from this
            // list.
            children.AddRange(new[] { "a", "b", "c" }.Select(n => t.Create(n, parent.Transform)));
            if (insideAFrame)
            {
                parent.AddBehaviour<Destroyer>(d => d.Victim = children[1]);
            }
        });
        if (insideAFrame)
        {
            t.Step();
        }
        else
        {
            t.Engine.Destroy(children[1]);
        }
        Assert.True(children[1].IsDestroyed);
        Assert.Equal([children[0].Transform, children[2].Transform], parent.Transform.Children);
        Assert.Equal(2, parent.Transform.ChildCount);
        // With b gone, c moves up from index 2 to index 1.
        Assert.Same(children[2].Transform, parent.Transform.GetChild(1));

        // Destroying the parent takes the remaining children along. The middle one was already
        // gone, and the parent's destruction must cope with that.
        t.Engine.Destroy(parent);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }

    private sealed class Destroyer : Behaviour
    {
        public SceneObject Victim = null!;

        protected internal override void Update() => Engine.Destroy(Victim);
    }

    [Fact]
    public void Finds_by_tag_see_only_active_objects()
    {
        using var t = new TestEngine();
        SceneObject active = null!, inactive = null!, underInactive = null!, retagged = null!;
        t.Load(_ =>
        {
            inactive = t.Create("inactive");
            inactive.Tag = "Enemy";
            inactive.SetActive(false);
            var hiddenParent = t.Create("hidden parent");
            hiddenParent.SetActive(false);
            // This object is not switched off itself, only its parent is, and that alone must hide
            // it from the search.
            underInactive = t.Create("under inactive", hiddenParent.Transform);
            underInactive.Tag = "Enemy";
            active = t.Create("active");
            active.Tag = "Enemy";
            retagged = t.Create("retagged");
            retagged.Tag = "Enemy";
            // The second tag replaces the first, so a search for Enemy must no longer find this
            // object.
            retagged.Tag = "Player";
        });
        Assert.Same(active, t.Engine.FindWithTag("Enemy"));
        Assert.Equal([active], t.Engine.FindAllWithTag("Enemy"));
        Assert.Same(retagged, t.Engine.FindWithTag("Player"));
        Assert.Null(t.Engine.FindWithTag("point"));

        // Switching the object on is enough for it to be found, without setting its tag again.
        inactive.SetActive(true);
        Assert.Equal(2, t.Engine.FindAllWithTag("Enemy").Count);
        t.Engine.Destroy(active);
        Assert.Equal([inactive], t.Engine.FindAllWithTag("Enemy"));
        Assert.True(retagged.CompareTag("Player"));
        // Tags are compared with regard to case.
        Assert.False(retagged.CompareTag("player"));
    }

    /// <summary>
    /// Special derives from this class, so a search for Part must also find a Special, while a
    /// search for Special must pass over a plain Part.
    /// </summary>
    private class Part : Behaviour
    {
    }

    private sealed class Special : Part
    {
    }

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// The tree is root with the children middle and hidden, and leaf below middle. Root holds only
    /// a Marker, middle a Part, and leaf and hidden a Special each, with hidden switched off.
    /// </summary>
    [Fact]
    public void Behaviour_finds_look_on_the_object_then_below_or_above_it()
    {
        using var t = new TestEngine();
        SceneObject root = null!, middle = null!, leaf = null!, hidden = null!;
        t.Load(_ =>
        {
            root = t.Create("root");
            root.AddBehaviour<Marker>();
            middle = t.Create("middle", root.Transform);
            leaf = t.Create("leaf", middle.Transform);
            hidden = t.Create("hidden", root.Transform);
            hidden.SetActive(false);
            hidden.AddBehaviour<Special>();
            middle.AddBehaviour<Part>();
            leaf.AddBehaviour<Special>();
        });
        Assert.Same(middle.GetBehaviour<Part>(), root.GetBehaviourInChildren<Part>());
        Assert.Same(leaf.GetBehaviour<Special>(), root.GetBehaviourInChildren<Special>());
        // The search begins at the object itself. As hidden is inactive, its own behaviour is
        // found only when inactive ones are asked for.
        Assert.Same(hidden.GetBehaviour<Special>(), hidden.GetBehaviourInChildren<Special>(includeInactive: true));
        Assert.Null(hidden.GetBehaviourInChildren<Special>());
        // The two are middle's Part and leaf's Special. Including inactive objects adds hidden's
        // Special as the third.
        Assert.Equal(2, root.GetBehavioursInChildren<Part>().Count);
        Assert.Equal(3, root.GetBehavioursInChildren<Part>(includeInactive: true).Count);

        // The upward search also begins at the object itself, so leaf's own Special wins over the
        // Part on middle.
        Assert.Same(leaf.GetBehaviour<Special>(), leaf.GetBehaviourInParent<Part>());
        Assert.Same(root.GetBehaviour<Marker>(), leaf.GetBehaviourInParent<Marker>());
        // Root has no Part and nothing above it. The ones below must not be found by an upward
        // search.
        Assert.Null(root.GetBehaviourInParent<Part>());

        Assert.Equal(2, t.Engine.FindBehaviours<Part>().Count);
        Assert.Equal(3, t.Engine.FindBehaviours<Part>(includeInactive: true).Count);
        // The Special on hidden was added before leaf's, but it is passed over because its object
        // is inactive.
        Assert.Same(leaf.GetBehaviour<Special>(), t.Engine.FindBehaviour<Special>());
    }

    private sealed class DamageRecord
    {
        public float Damage;
    }

    /// <summary>
    /// SendMessage finds these methods by name, so renaming one breaks its test without a compile
    /// error.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Log = null!;

        public void ApplyDamage(DamageRecord record) => Log.Add($"{ObjectName}.ApplyDamage {record.Damage}");

        public void Ping() => Log.Add($"{ObjectName}.Ping");
    }

    /// <summary>
    /// A second type with ApplyDamage but no Ping, so that one message reaches two behaviours on
    /// the target and the other only one.
    /// </summary>
    private sealed class SecondReceiver : Behaviour
    {
        public List<string> Log = null!;

        public void ApplyDamage(DamageRecord record) => Log.Add($"{ObjectName}.second {record.Damage}");
    }

    [Fact]
    public void A_message_reaches_every_behaviour_of_that_object_that_has_the_method_and_no_other_object()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        SceneObject target = null!, child = null!, sibling = null!;
        t.Load(_ =>
        {
            var parent = t.Create("parent");
            parent.AddBehaviour<Receiver>(r => r.Log = log);
            target = t.Create("target", parent.Transform);
            target.AddBehaviour<Receiver>(r => r.Log = log);
            target.AddBehaviour<Part>();
            target.AddBehaviour<SecondReceiver>(r => r.Log = log);
            child = t.Create("child", target.Transform);
            child.AddBehaviour<Receiver>(r => r.Log = log);
            sibling = t.Create("sibling", parent.Transform);
            sibling.AddBehaviour<Receiver>(r => r.Log = log);
        });

        // The Part between the two receivers has no such method and is skipped without stopping
        // the delivery. The parent, child and sibling write to the same list, so a message that
        // strayed to them would show up in it.
        target.SendMessage("ApplyDamage", new DamageRecord { Damage = 25 });
        target.SendMessage("Ping");
        // A name that no behaviour has is not an error: nothing is called and nothing is thrown.
        target.SendMessage("NoSuchMethod");
        Assert.Equal(["target.ApplyDamage 25", "target.second 25", "target.Ping"], log);

        log.Clear();
        target.SetActive(false);
        // An inactive object receives no messages, although its behaviours are still attached.
        target.SendMessage("Ping");
        Assert.Empty(log);
    }
}
