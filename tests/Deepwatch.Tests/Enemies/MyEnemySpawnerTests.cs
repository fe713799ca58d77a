using System.Numerics;
using Deepwatch.Game.Enemies;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Enemies;

public class MyEnemySpawnerTests
{
    // Exact in binary: the spawner's start time and every interval fall on known frames.
    private const float Frame = 0.125f;

    private sealed class Fixture
    {
        public MyEnemySpawner Spawner = null!;
        public SceneObject[] Points = [];
        public List<SceneObject> Made = [];
    }

    private static Fixture Build(TestEngine t, Action<MyEnemySpawner> configure, int points = 1, int templates = 1, int placed = 0)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            f.Points = Enumerable.Range(0, points).Select(i =>
            {
                var p = t.Create("point" + i);
                p.Transform.Position = new Vector3(100f * (i + 1), 50f, -20f);
                return p;
            }).ToArray();
            for (int i = 0; i < placed; i++)
            {
                t.Create("placed" + i).Tag = "Enemy";
            }
            var kinds = Enumerable.Range(0, templates)
                .Select(i => new ObjectTemplate("kind" + i, root => f.Made.Add(root)))
                .ToArray();
            f.Spawner = t.Create("spawner").AddBehaviour<MyEnemySpawner>(s =>
            {
                s.Objectman = kinds;
                s.positions = f.Points;
                configure(s);
            });
        });
        return f;
    }

    [Fact]
    public void With_a_total_of_zero_it_switches_off_in_its_first_frame_and_makes_nothing()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.totalEnemy = 0; s.timeSpawn = 0f; });
        t.Step();
        Assert.False(f.Spawner.Enabled);
        t.Step(50);
        Assert.Empty(f.Made);
    }

    [Fact]
    public void It_makes_the_total_one_per_interval_after_the_start_then_switches_off()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.totalEnemy = 3; s.timeSpawn = 1f; });
        var spawnFrames = new List<int>();
        for (int frame = 1; frame <= 60; frame++)
        {
            int before = f.Made.Count;
            t.Step();
            if (f.Made.Count > before)
            {
                spawnFrames.Add(frame);
            }
        }
        // Start at 0.125 s; each spawn needs a time later than the last one + 1 s: 1.25, 2.375, 3.5 s.
        Assert.Equal([10, 19, 28], spawnFrames);
        Assert.Equal(3, f.Spawner.Count);
        Assert.False(f.Spawner.Enabled);
        Assert.All(f.Made, e =>
        {
            Assert.Equal("Enemy", e.Tag);
            Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        });
    }

    [Fact]
    public void Offsets_are_whole_numbers_from_minus_8_to_7_drawn_per_axis()
    {
        using var t = new TestEngine(Frame, seed: 7);
        var f = Build(t, s => { s.totalEnemy = 400; s.enemyCount = 1000; s.timeSpawn = 0f; });
        t.Step(401); // the first frame only starts the clock
        Assert.Equal(400, f.Made.Count);
        var offsets = f.Made.Select(e => e.Transform.Position - f.Points[0].Transform.Position).ToList();
        foreach (var axis in new Func<Vector3, float>[] { v => v.X, v => v.Y, v => v.Z })
        {
            var values = offsets.Select(axis).ToList();
            Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
            Assert.Equal(-8f, values.Min());
            Assert.Equal(7f, values.Max());
        }
    }

    [Fact]
    public void Each_spawn_draws_its_offset_x_y_z_then_the_next_template_and_point()
    {
        const int seed = 11;
        using var t = new TestEngine(Frame, seed: seed);
        var f = Build(t, s => { s.totalEnemy = 30; s.enemyCount = 1000; s.timeSpawn = 0f; }, points: 4, templates: 3);
        t.Step(31);
        Assert.Equal(30, f.Made.Count);

        // The same draws in the same order: template and point before the first frame, then per spawn
        // the offset's x, y and z followed by the next template and point.
        var replay = new Rng(seed);
        int kind = replay.Range(0, 3);
        int point = replay.Range(0, 4);
        foreach (var made in f.Made)
        {
            var offset = new Vector3(replay.Range(-8, 8), replay.Range(-8, 8), replay.Range(-8, 8));
            Assert.Equal("kind" + kind, made.Name);
            Assert.Equal(f.Points[point].Transform.Position + offset, made.Transform.Position);
            kind = replay.Range(0, 3);
            point = replay.Range(0, 4);
        }
        Assert.Equal(kind, f.Spawner.indexSpawn);
        Assert.Equal(point, f.Spawner.indexPosition);
    }

    [Theory]
    [InlineData("Enemy", true, false)]   // a live enemy placed beforehand fills the one place
    [InlineData("Enemy", false, true)]   // an inactive one does not count
    [InlineData("Player", true, true)]   // nor does an object of another tag
    public void Only_active_objects_with_the_tag_count_towards_the_limit(string tag, bool active, bool spawns)
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.enemyCount = 1; s.timeSpawn = 0f; });
        var placed = t.Create("placed");
        placed.Tag = tag;
        placed.SetActive(active);
        t.Step(3);
        Assert.Equal(spawns, f.Made.Count > 0);
    }

    [Fact]
    public void While_the_game_is_paused_nothing_is_spawned()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => s.timeSpawn = 1f);
        t.Step(); // starts at 0.125 s
        t.Engine.Time.TimeScale = 0f;
        t.Step(40); // 5 s of real time
        Assert.Empty(f.Made);

        t.Engine.Time.TimeScale = 1f;
        t.Step(8); // 1.125 s of game time: not yet later than the start + 1 s
        Assert.Empty(f.Made);
        t.Step();
        Assert.Single(f.Made);
    }

    [Fact]
    public void Objects_already_in_the_scene_with_the_tag_count_and_the_next_spawn_keeps_to_the_last_spawns_interval()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.enemyCount = 2; s.timeSpawn = 1f; }, placed: 1);
        t.Step(10); // 1.25 s: the first spawn brings the count to 2
        Assert.Single(f.Made);
        t.Step(20);
        Assert.Single(f.Made);

        // Destroyed at 3.75 s, long after the interval ran out: the next frame spawns.
        t.Engine.Destroy(f.Made[0]);
        t.Step();
        Assert.Equal(2, f.Made.Count);
        Assert.Equal(2, f.Spawner.Count);
    }

    [Fact]
    public void A_spawner_switched_off_by_the_scene_makes_nothing()
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.Enabled = false; s.timeSpawn = 0f; });
        t.Step(20);
        Assert.Empty(f.Made);
        Assert.True(((Behaviour)f.Spawner).Enabled);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-5)]
    public void A_negative_total_switches_off_at_once(int total)
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.totalEnemy = total; s.timeSpawn = 0f; });
        t.Step(10);
        Assert.False(f.Spawner.Enabled);
        Assert.Empty(f.Made);
    }

    [Fact]
    public void Empty_lists_log_once_and_make_nothing()
    {
        using var t = new TestEngine(Frame);
        t.ExpectWarning("picked a missing template", 1);
        var f = Build(t, s => { s.timeSpawn = 0f; }, points: 0, templates: 0);
        t.Step(30);
        Assert.Empty(f.Made);
        Assert.Single(t.Log.AtLeast(LogLevel.Warning));
    }

    /// <summary>An index left out of range by a shrunk list is drawn again before the spawn, which then happens on time.</summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 0)] // just past the end of the templates, the point still valid
    [InlineData(0, 1)] // and the other way round
    public void Indices_drawn_from_longer_lists_are_drawn_again_when_the_lists_shrink(int indexSpawn, int indexPosition)
    {
        using var t = new TestEngine(Frame);
        var f = Build(t, s => { s.timeSpawn = 0f; s.totalEnemy = 5; }, points: 3, templates: 3);
        t.Step(); // starts: indices drawn from three of each
        int before = f.Made.Count;
        f.Spawner.indexSpawn = indexSpawn;
        f.Spawner.indexPosition = indexPosition;
        f.Spawner.Objectman = f.Spawner.Objectman[..1];
        f.Spawner.positions = f.Spawner.positions[..1];
        t.Step();
        Assert.Equal(before + 1, f.Made.Count);
        t.Step(10);
        Assert.Equal(5, f.Made.Count);
        Assert.All(f.Made.Skip(before), e => Assert.Equal("kind0", e.Name));
        Assert.Empty(t.Log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_spawn_point_is_skipped_for_a_live_one()
    {
        using var t = new TestEngine(Frame);
        t.ExpectWarning("picked a missing spawn point");
        var f = Build(t, s => { s.timeSpawn = 0f; s.totalEnemy = 20; s.enemyCount = 100; }, points: 2);
        t.Engine.Destroy(f.Points[0]);
        t.RunUntil(() => !f.Spawner.Enabled, maxFrames: 2000);
        Assert.Equal(20, f.Made.Count);
        Assert.All(f.Made, e => Assert.InRange(e.Transform.Position.X, 200f - 8f, 200f + 7f));
    }
}
