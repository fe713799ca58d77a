using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;

namespace Deepwatch.Game.Content;

/// <summary>
/// The physics layers of the game's kinds of object, named once per engine. Which pairs collide is
/// set up by <see cref="Apply"/> for each scene's physics world.
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Enemy = 9;
    public const int PlayerMissile = 10;
    public const int EnemyMissile = 11;
    public const int Effects = 12;
    public const int Seabed = 13;
    public const int Triggers = 14;

    /// <summary>What sight lines and the camera's view see: everything but missiles, effects and the layer rays ignore.</summary>
    public const int SightLayers = LayerMask.DefaultRaycastLayers & ~(1 << PlayerMissile) & ~(1 << EnemyMissile) & ~(1 << Effects);

    public static void Name(Engine engine)
    {
        var names = LayerNames.Of(engine);
        names.Name(Player, "Player");
        names.Name(Enemy, "Enemy");
        names.Name(PlayerMissile, "PlayerMissile");
        names.Name(EnemyMissile, "EnemyMissile");
        names.Name(Effects, "Effects");
        names.Name(Seabed, "Seabed");
        names.Name(Triggers, "Triggers");
    }

    /// <summary>Missiles never meet missiles; effects meet nothing.</summary>
    public static void Apply(PhysicsWorld world)
    {
        world.IgnoreLayerCollision(PlayerMissile, PlayerMissile);
        world.IgnoreLayerCollision(EnemyMissile, EnemyMissile);
        world.IgnoreLayerCollision(PlayerMissile, EnemyMissile);
        for (int layer = 0; layer < 32; layer++)
        {
            world.IgnoreLayerCollision(Effects, layer);
        }
    }
}
