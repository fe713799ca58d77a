/*
 * Checks the contact rules between physics layers by firing a sphere at a standing box and reading
 * the box's contact log. Each row gives the layer of the mover, the layer of the box and whether a
 * contact has to be logged. The rules are applied to the scene's physics before either object is
 * created.
 */
using System.Numerics;
using Deepwatch.Game.Content;
using Deepwatch.Tests.Harness;
using Deepwatch.Tests.Physics;
using static Deepwatch.Tests.Physics.PhysicsScene;

namespace Deepwatch.Tests.Game.Content;

public class GameLayersTests
{
    private const int Default = 0;

    /// <summary>
    /// A missile-sized sphere flying at 300 units/s through a craft-sized box, each on its layer:
    /// the contacts the game's rules live on still happen, the ones a swarm of missiles would
    /// drown the physics in do not.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.PlayerMissile, GameLayers.Enemy, true)]
    [InlineData(GameLayers.EnemyMissile, GameLayers.Player, true)]
    [InlineData(GameLayers.PlayerMissile, GameLayers.Seabed, true)]
    [InlineData(GameLayers.EnemyMissile, GameLayers.Seabed, true)]
    [InlineData(GameLayers.PlayerMissile, Default, true)]
    [InlineData(GameLayers.EnemyMissile, GameLayers.Enemy, true)]
    [InlineData(GameLayers.Player, GameLayers.Triggers, true)]
    [InlineData(GameLayers.EnemyMissile, GameLayers.Triggers, true)]
    [InlineData(GameLayers.Player, GameLayers.Enemy, true)]
    [InlineData(GameLayers.PlayerMissile, GameLayers.PlayerMissile, false)]
    [InlineData(GameLayers.EnemyMissile, GameLayers.EnemyMissile, false)]
    [InlineData(GameLayers.PlayerMissile, GameLayers.EnemyMissile, false)]
    [InlineData(GameLayers.Effects, GameLayers.Player, false)]
    [InlineData(GameLayers.Effects, GameLayers.Seabed, false)]
    [InlineData(GameLayers.PlayerMissile, GameLayers.Effects, false)]
    public void Kinds_meet_as_the_game_needs(int moverLayer, int standingLayer, bool touches)
    {
        using var t = new TestEngine();
        ContactLog log = null!;
        t.Load(scene =>
        {
            GameLayers.Name(t.Engine);
            GameLayers.Apply(scene.Physics);
            // The box is a trigger only in the rows that put it on the Triggers layer, so the log
            // has to record trigger contacts as well as solid ones.
            var standing = Box(t, "Standing", new Vector3(0, 0, 20), new Vector3(4, 2, 1), trigger: standingLayer == GameLayers.Triggers, layer: standingLayer);
            Body(standing, kinematic: true);
            log = standing.AddBehaviour<ContactLog>();
            var mover = Sphere(t, "Mover", Vector3.Zero, 0.3f);
            mover.Layer = moverLayer;
            Body(mover, velocity: new Vector3(0, 0, 300));
        });

        // At 50 frames a second the sphere covers 300 / 50 = 6 units a frame, so it meets the box
        // at 20 during the fourth frame and ten frames leave room to spare. One frame's move is
        // longer than the box is deep, so the contact has to be found along the path.
        t.Step(10);

        Assert.Equal(touches, log.Entries.Count > 0);
    }
}
