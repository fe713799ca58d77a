/*
 * Checks the gameplay scenes: what they hold once opened, where things are placed, and how kills,
 * hits, missiles and the arena's edge behave as frames pass. The tests open a submarine and a
 * level through GameplayFixture, which also steps one frame, so they see a scene that has already
 * started. The Game_Controller it returns leads to the level roots, the player and the cameras.
 * Its arrays count from 0, so level n is at index n - 1.
 */
using Deepwatch.Game.Cameras;
using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Gameplay;
using Deepwatch.Game.Content.Levels;
using Deepwatch.Game.Control;
using Deepwatch.Game.Effects;
using Deepwatch.Game.Enemies;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Pooling;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Gameplay;

public class GameplaySceneTests
{
    public static TheoryData<int> Submarines => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Submarines))]
    public void Every_gameplay_scene_holds_fifteen_levels_and_the_objects_the_mission_flow_reads(int submarine)
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, submarine, level: 3);

        Assert.Equal(15, c.LPlay.Length);
        Assert.Equal(15, c.levelPositions.Length);
        Assert.Equal(15, c.cameraPosition.Length);
        Assert.Equal(15, c.TotalEnemy.Length);
        // Only the distinct textures are counted, so the array itself may repeat them.
        Assert.Equal(5, c.textures.Distinct().Count());
        // The expected side is fifteen flags with a single true at level 3, so this checks both
        // that the opened level is active and that the other fourteen are not.
        Assert.Equal(Enumerable.Range(1, 15).Select(l => l == 3), c.LPlay.Select(g => g.ActiveSelf));
        // A level with fewer enemies than its kill quota would run out of targets before the quota
        // could be met.
        Assert.All(Enumerable.Range(1, 15), l => Assert.True(c.TotalEnemy[l - 1] >= LevelSet.KillQuota(l), $"level {l}"));

        // Every rock shares the one material whose texture the mission set-up swaps.
        var rocks = t.Engine.FindObject("Rocks")!.GetBehavioursInChildren<MeshRenderer>().ToList();
        Assert.NotEmpty(rocks);
        Assert.All(rocks, r => Assert.Same(c.rocks, r.SharedMaterial));
        Assert.Contains(c.rocks.MainTexture, c.textures);

        Assert.Equal("Submarine", c.Player.Name);
        Assert.Equal((MissileTemplates.PlayerTag, GameLayers.Player), (c.Player.Tag, c.Player.Layer));
        Assert.Same(c.Player.Transform, c.MainCameraParent.GetBehaviour<RC_Camera>()!.playerCar);
        Assert.Same(c.mainCamera, t.Engine.Rendering.MainCamera);
        Assert.NotNull(c.mainCamera.GetBehaviour<Animator>());
        Assert.NotNull(c.mainCamera.PostProcessMaterial);
        Assert.Same(HealthController.Static, c.health);
        Assert.Same(GamePlayScript.Static.map.GetBehaviourInChildren<MiniMap>()!.Target, c.Player.Transform);
        Assert.True(GameManager.Instance.MobileController);
        // GameplayFixture saves the submarine as not upgraded unless told otherwise, so the base
        // hit points apply.
        Assert.Equal(PlayerTemplate.BaseHitPoints(submarine), c.Player.GetBehaviour<DamageReceiver>()!.HP);

        var sound = t.Engine.Audio.FindBackgroundSound();
        Assert.NotNull(sound);
        Assert.True(sound!.Loop && sound.Clip is not null);
        Assert.True(t.Engine.Pool.IsAvailable);
        Assert.True(t.Engine.Pool.CountFree(c.CreatePlayer) == 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(12)]
    [InlineData(15)]
    public void The_submarine_and_rig_start_on_the_level_markers_inside_the_flight_band(int level)
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, 2, level);
        var marker = c.levelPositions[level - 1].Transform;
        var flight = c.Player.GetBehaviour<SubmarineControllerUpdated>()!;
        var seabed = t.Engine.FindBehaviour<Deepwatch.Platform.Terrain.Terrain>()!;

        // The fixture has already stepped a frame and the submarine may have moved a little, hence
        // a tolerance of 1 unit instead of an exact match.
        Assert.True(System.Numerics.Vector3.Distance(marker.Position, c.Player.Transform.Position) < 1f);
        Assert.InRange(c.Player.Transform.Position.Y, flight.minimumY, flight.maximumY);
        Assert.True(flight.minimumY > seabed.SampleHeight(marker.Position) + 3f, "the band's floor clears the ground at the start");
        // The rig sits behind and above the submarine, looking its way.
        var toPlayer = c.Player.Transform.Position - c.MainCameraParent.Transform.Position;
        // A positive dot product means that the submarine lies ahead of the rig along the marker's
        // forward direction.
        Assert.True(System.Numerics.Vector3.Dot(toPlayer, marker.Forward) > 0f);
        Assert.True(c.MainCameraParent.Transform.Position.Y > c.Player.Transform.Position.Y);
    }

    [Fact]
    public void Every_craft_of_every_level_is_a_killable_enemy_that_never_goes_back_to_a_pool()
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, 1, level: 2);
        var levels = LevelFile.LoadShipped();
        var flight = c.Player.GetBehaviour<SubmarineControllerUpdated>()!;
        for (int level = 1; level <= 15; level++)
        {
            // Only level 2 is open, so the craft of the other levels are inactive and would be
            // missed without includeInactive.
            var craft = c.LPlay[level - 1].GetBehavioursInChildren<DamageReceiver>(includeInactive: true).Select(r => r.SceneObject).ToList();
            var plan = levels.Plan(level);
            Assert.Equal(plan.Enemies.Count, craft.Count);
            int spawned = c.LPlay[level - 1].GetBehavioursInChildren<MyEnemySpawner>(includeInactive: true).Sum(s => s.totalEnemy);
            // The enemy total of a level is made of the craft placed by its plan plus those its
            // spawners will still bring in.
            Assert.Equal(c.TotalEnemy[level - 1], craft.Count + spawned);
            Assert.All(craft, e =>
            {
                Assert.Equal((MissileTemplates.EnemyTag, GameLayers.Enemy), (e.Tag, e.Layer));
                Assert.Null(e.GetBehaviour<PoolEntry>());
                Assert.NotNull(e.GetBehaviour<EnemyMissileLauncher>()?.Missile);
                Assert.NotNull(e.GetBehaviour<AILookUpdated>());
                Assert.NotNull(e.GetBehaviourInChildren<BillboardBar>(includeInactive: true));
                Assert.NotNull(e.GetBehaviour<DamageReceiver>()!.Effect);
                // The sight line is level with the hull: every craft must reach into the flight band.
                float half = e.GetBehaviour<BoxCollider>()!.Size.Y / 2f;
                Assert.True(e.Transform.Position.Y + half > flight.minimumY && e.Transform.Position.Y - half < flight.maximumY, $"{e.Name} of level {level}");
            });
        }
    }

    [Fact]
    public void A_kill_counts_into_the_tally_and_the_hits_on_the_player_shake_the_camera()
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, 1, level: 2);
        // Index 1 is level 2, the level that was opened.
        var enemy = c.LPlay[1].GetBehavioursInChildren<DamageReceiver>()[0];
        // Read before the hit, so that the shake can be seen as a departure from this position and
        // its end as the exact return to it.
        var cameraRest = c.mainCamera.Transform.LocalPosition;

        // The damage is far more than the craft can take, and the record names the player as its
        // source. The hit on the player is worth a single point, enough to set off the shake
        // without sinking the submarine.
        enemy.ApplyDamage(new DamageRecord(10_000, c.Player));
        c.Player.GetBehaviour<DamageReceiver>()!.ApplyDamage(new DamageRecord(1, null));
        t.Step();

        Assert.Equal(1, GameManager.Instance.Enemy);
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(1, c.mainCamera.GetBehaviour<Animator>()!.TriggerCount(Game_Controller.HitTrigger));
        Assert.NotEqual(cameraRest, c.mainCamera.Transform.LocalPosition);
        t.RunGameSeconds(1);
        Assert.Equal(cameraRest, c.mainCamera.Transform.LocalPosition);
    }

    [Fact]
    public void Missiles_and_effects_come_from_the_pool_filled_before_the_fight()
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, 1, level: 2);
        var launcher = c.Player.GetBehaviour<ShootHandler>()!.weapon!.WeaponLists;
        Assert.Equal(2, launcher.Length);
        Assert.False(launcher[0].AutoMissile);
        Assert.True(launcher[1].AutoMissile);
        var missile = launcher[0].Missile!;
        // The free missiles are counted after a second of play, when the pool has had time to
        // fill.
        t.RunGameSeconds(1);
        int waiting = t.Engine.Pool.CountFree(missile);
        Assert.True(waiting > 0);

        launcher[0].ShootMissile();

        // One fewer shows that the shot took a waiting missile. Had a new one been made instead,
        // the count would have stayed the same.
        Assert.Equal(waiting - 1, t.Engine.Pool.CountFree(missile));
    }

    [Fact]
    public void The_first_mission_has_two_hidden_checkpoints_and_one_hidden_enemy()
    {
        using var t = new TestEngine();
        GameplayFixture.Open(t, 1, level: 1);
        var script = t.Engine.FindBehaviour<L1Script>()!;

        Assert.Equal(2, script.points.Length);
        Assert.Equal(3, script.pointsText.Length);
        // Two checkpoints, three texts and the enemy: six objects that must all start inactive.
        Assert.All(script.points.Concat(script.pointsText).Append(script.enemy), o => Assert.False(o.ActiveSelf));
        Assert.Equal([CollideType.Collider1, CollideType.Collider2], script.points.Select(p => p.GetBehaviour<L1Collider>()!.collide));
        Assert.All(script.points, p => Assert.True(p.GetBehaviour<SphereCollider>()!.IsTrigger));
        Assert.Equal(MissileTemplates.EnemyTag, script.enemy.Tag);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(13)]
    public void A_run_ends_at_a_finish_zone(int level)
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, 1, level);
        var zones = c.LPlay[level - 1].GetBehavioursInChildren<WinCollider>().ToList();

        // Assert.Single fails on none or on several, and returns the one zone for the checks that
        // follow.
        var zone = Assert.Single(zones);
        Assert.True(zone.GetBehaviour<SphereCollider>()!.IsTrigger);
        // The guide arrow over the hull points at the zone.
        var arrow = c.Player.Transform.GetChild(c.Player.Transform.ChildCount - 1);
        Assert.Equal(PlayerTemplate.GuideName, arrow.Name);
        var toZone = System.Numerics.Vector3.Normalize(zone.Transform.Position - arrow.Position);
        // A dot product above 0.99 allows the arrow to be about 8 degrees off the line to the
        // zone.
        Assert.True(System.Numerics.Vector3.Dot(toZone, arrow.Forward) > 0.99f);
        Assert.Equal(GameLayers.Triggers, zone.SceneObject.Layer);
        // Index 1 is level 2, which is won by kills, so it must not hold a finish zone even among
        // its inactive objects.
        Assert.Empty(c.LPlay[1].GetBehavioursInChildren<WinCollider>(includeInactive: true));
    }

    [Fact]
    public void The_seabed_is_generated_textured_planted_and_solid()
    {
        using var t = new TestEngine();
        GameplayFixture.Open(t, 4, level: 2);
        var terrain = t.Engine.FindBehaviour<Deepwatch.Platform.Terrain.Terrain>()!;

        Assert.Equal(GameLayers.Seabed, terrain.SceneObject.Layer);
        Assert.Equal(4, terrain.TerrainLayers.Count);
        Assert.NotEmpty(terrain.TreeInstances);
        // The ray starts at height 200 and reaches down to -200. The point it hits has to agree
        // with the sampled height within 1 unit, so that collisions and the height data describe
        // the same ground.
        var down = t.Engine.ActiveScene.Physics.Raycast(new System.Numerics.Vector3(10f, 200f, 10f), -System.Numerics.Vector3.UnitY, out var hit, 400f);
        Assert.True(down);
        Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 1f);
        Assert.NotNull(t.Engine.FindObject("Rocks")!.GetBehaviourInChildren<CausticsProjector>());
    }

    [Fact]
    public void Two_scenes_of_different_submarines_lie_on_different_seabeds()
    {
        // Each call disposes of its engine before it returns, so the two scenes are not alive
        // together. The seabeds are compared at one point only, 100 units out along X and Z.
        float HeightAt(int submarine)
        {
            using var t = new TestEngine();
            GameplayFixture.Open(t, submarine, level: 2);
            return t.Engine.FindBehaviour<Deepwatch.Platform.Terrain.Terrain>()!.SampleHeight(new System.Numerics.Vector3(100f, 0f, 100f));
        }

        Assert.NotEqual(HeightAt(1), HeightAt(2));
    }

    [Fact]
    public void Flying_straight_on_ends_at_the_edge_of_the_open_water_not_in_the_mountains()
    {
        using var t = new TestEngine();
        var c = GameplayFixture.Open(t, 1, level: 2);
        var bounds = c.Player.GetBehaviour<ArenaBounds>()!;
        // Fast movement lets the submarine reach the edge within the 3000 frames, a minute of
        // play.
        GameManager.Instance.isFastMoving = true;

        t.Step(3000);

        var at = c.Player.Transform.Position;
        // The distance is taken from the centre in X and Z only, as depth has no part in the
        // arena's radius. The submarine has to be held at the edge, neither short of it nor beyond
        // it by more than 1 unit.
        Assert.Equal(bounds.Radius, new System.Numerics.Vector2(at.X, at.Z).Length(), 1f);
        Assert.True(bounds.Radius <= Seabed.OpenWater);
        // Together with the line above this puts the radius between the level's own arena, which
        // must fit inside, and the open water, which it must not leave.
        Assert.True(bounds.Radius >= LevelFile.LoadShipped().Plan(2).Arena);
    }
}
