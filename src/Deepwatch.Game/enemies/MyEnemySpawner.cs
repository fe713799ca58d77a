using System.Numerics;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Keeps a level stocked: every <see cref="timeSpawn"/> seconds at most, while fewer than
/// <see cref="enemyCount"/> objects tagged <see cref="Tag"/> are alive, it creates a random enemy
/// template near a random spawn point, until it has created <see cref="totalEnemy"/> in all.
/// </summary>
public sealed class MyEnemySpawner : Behaviour
{
    /// <summary>Spawn offsets are whole numbers in [−8, 8) on each axis.</summary>
    public const int OffsetMin = -8;
    public const int OffsetMax = 8;

    /// <summary>
    /// The spawner's own switch: it works while set and clears it when done. This is not the
    /// behaviour's enabled state, which stays reachable through <see cref="Behaviour.Enabled"/>.
    /// </summary>
    public new bool Enabled = true;

    /// <summary>Enemy templates to choose from.</summary>
    public ObjectTemplate?[] Objectman = [];

    /// <summary>Spawn points.</summary>
    public SceneObject?[] positions = [];

    /// <summary>Seconds between spawns.</summary>
    public float timeSpawn = 3f;

    /// <summary>Spawning pauses while this many objects with <see cref="Tag"/> are alive.</summary>
    public int enemyCount = 10;

    /// <summary>Enemies to create in all.</summary>
    public int totalEnemy = 10;

    /// <summary>Tag counted, and given to every created enemy.</summary>
    public string Tag = "Enemy";

    /// <summary>Game time of the last spawn (or of the start).</summary>
    public float timetemp;

    public int indexSpawn;
    public int indexPosition;

    /// <summary>Enemies created so far.</summary>
    public int Count;

    private readonly List<SceneObject> _alive = [];
    private bool _warnedSetup;

    protected internal override void Start()
    {
        DrawIndices();
        timetemp = Now;
    }

    protected internal override void Update()
    {
        if (!Enabled)
        {
            return;
        }
        int alive = CountAlive();
        float now = Now;
        if (alive < enemyCount && now > timetemp + timeSpawn)
        {
            Spawn(now);
        }
        // At or past the total (a negative total included) the spawner is done.
        if (Count >= totalEnemy)
        {
            Enabled = false;
        }
    }

    private float Now => (float)Engine.Time.Time;

    private int CountAlive()
    {
        if (string.IsNullOrEmpty(Tag))
        {
            return 0;
        }
        _alive.Clear();
        Engine.FindAllWithTag(Tag, _alive);
        int alive = _alive.Count;
        _alive.Clear();
        return alive;
    }

    private void Spawn(float now)
    {
        // The indices were drawn from the arrays as they were then; the scene may have changed them.
        var templates = Objectman ?? [];
        var points = positions ?? [];
        if ((uint)indexSpawn >= (uint)templates.Length || (uint)indexPosition >= (uint)points.Length)
        {
            DrawIndices();
        }
        var template = (uint)indexSpawn < (uint)templates.Length ? templates[indexSpawn] : null;
        var point = (uint)indexPosition < (uint)points.Length ? points[indexPosition] : null;
        if (template is null || !point.IsAlive())
        {
            WarnSetup(template is null ? "template" : "spawn point");
            // Another pick may be usable; the interval still runs from the last real spawn.
            DrawIndices();
            return;
        }

        timetemp = now;
        var random = Engine.Random;
        int x = random.Range(OffsetMin, OffsetMax);
        int y = random.Range(OffsetMin, OffsetMax);
        int z = random.Range(OffsetMin, OffsetMax);
        var position = point!.Transform.Position + new Vector3(x, y, z);
        var enemy = Engine.Instantiate(template, position, Quaternion.Identity);
        if (!string.IsNullOrEmpty(Tag))
        {
            enemy.Tag = Tag;
        }
        DrawIndices();
        Count++;
    }

    private void DrawIndices()
    {
        indexSpawn = Engine.Random.Range(0, Objectman?.Length ?? 0);
        indexPosition = Engine.Random.Range(0, positions?.Length ?? 0);
    }

    private void WarnSetup(string what)
    {
        if (_warnedSetup)
        {
            return;
        }
        _warnedSetup = true;
        Engine.Log.LogWarning("Spawner \"{Object}\" picked a missing {What}; that spawn is skipped", ObjectName, what);
    }
}
