using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Terrain;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.terrain;

/// <summary>
/// The front of the seabed generator: turns the seed text into a number, runs a
/// <see cref="Heightmapbuilder"/> for the terrain and, in blocking mode, writes the heights into
/// it; answers where the water lies and picks random dry, low spots. Whoever drives it fills in
/// the fields, sets <see cref="current"/> and <see cref="editor"/>, and calls <see cref="makeHeightmap"/>.
/// </summary>
public class TerrainGeneration
{
    /// <summary>Draws <see cref="RandomPositionOnLand"/> makes before it gives up.</summary>
    public const int DefaultMaxLandDraws = 10_000;

    public bool SurroundedByMountains = false;
    public string? TerrainSeed;
    public SceneObject? waterplane;
    public float SetMountainFreq = 1f;
    public float SetWaterlevel = 0.1f;
    public float BumpMultiplier = 1f;
    public float HeightMultiplier = 1f;
    public float Roughness = 1f;
    public float BumbRoughness = 1f;
    public bool editor = false;
    public Terrain? terrain;
    public Heightmapbuilder? terrainbuilder;

    /// <summary>How many draws <see cref="RandomPositionOnLand"/> may make.</summary>
    public int MaxLandDraws = DefaultMaxLandDraws;

    private int _seed = 0;

    /// <summary>The front whose water plane sets the water level (one per engine).</summary>
    public static TerrainGeneration? current
    {
        get => Engine.HasCurrent ? Engine.Current.Globals.Get<TerrainGeneration>() : null;
        set => Engine.Current.Globals.Set(value);
    }

    /// <summary>The world height of <see cref="current"/>'s water plane; 0, with a warning, when there is none.</summary>
    public static float Waterlevel
    {
        get
        {
            var plane = current?.waterplane;
            if (plane is null || plane.IsDestroyed)
            {
                if (Engine.HasCurrent)
                {
                    Engine.Current.Log.LogWarning("The water level was asked for without a current terrain front with a water plane; using 0");
                }
                return 0f;
            }
            return plane.Transform.Position.Y;
        }
    }

    public int Seed => _seed;

    /// <summary>
    /// Adds the seed text to the seed ((k + 1) × the code of character k; it keeps growing over
    /// calls), starts a builder for the terrain and, when <see cref="editor"/> is set, waits for
    /// it by spinning, writes the heights and clears <see cref="editor"/>.
    /// </summary>
    public void makeHeightmap()
    {
        string text = TerrainSeed ?? string.Empty;
        for (int k = 0; k < text.Length; k++)
        {
            _seed = unchecked(_seed + (k + 1) * text[k]);
        }

        if (terrain is null || terrain.IsDestroyed)
        {
            Log()?.LogWarning("makeHeightmap was called without a terrain; nothing was built");
            return;
        }

        int resolution = terrain.HeightmapResolution;
        var spacing = terrain.GridSpacing;
        var builder = NewBuilder();
        builder.Heightmap = new float[resolution, resolution];
        builder.TerrainSize = terrain.Size;
        builder.TerrainSeed = _seed;
        builder.HeightmapScale = new Vector2(spacing.X, spacing.Y);
        builder.EdgeDir = SurroundedByMountains ? -1f : 1f;
        builder.Freq_mountain = SetMountainFreq;
        builder.HeightMultiplier = HeightMultiplier;
        builder.Roughness = Roughness;
        builder.BumpMultiplier = BumpMultiplier;
        builder.BumpRoughness = BumbRoughness;
        terrainbuilder = builder;
        builder.Start();

        if (!editor)
        {
            return;
        }
        var spinner = new SpinWait();
        while (!builder.Poll())
        {
            if (builder.HasEnded && !builder.IsDone)
            {
                terrain.Engine.Log.LogError(builder.Failure, "The heightmap job for terrain \"{Terrain}\" failed; the terrain was left as it was", terrain.ObjectName);
                editor = false;
                return;
            }
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        terrain.SetHeights(0, 0, builder.Heightmap!);
        editor = false;
    }

    /// <summary>The job of the next run, before the front fills in its settings.</summary>
    protected virtual Heightmapbuilder NewBuilder() => new();

    /// <summary>
    /// A random point (x, 0, z) over the terrain whose ground lies above the water level and below
    /// half the terrain's height. When no such point turns up within <see cref="MaxLandDraws"/>
    /// draws it logs a warning and returns (0, 0, 0); callers that must know use
    /// <see cref="TryRandomPositionOnLand"/>.
    /// </summary>
    public Vector3 RandomPositionOnLand()
    {
        if (TryRandomPositionOnLand(out var position))
        {
            return position;
        }
        Log()?.LogWarning("No point above the water and below half the terrain's height was found in {Draws} draws", MaxLandDraws);
        return Vector3.Zero;
    }

    /// <summary>The bounded search of <see cref="RandomPositionOnLand"/>: false when it found no point.</summary>
    public bool TryRandomPositionOnLand(out Vector3 position)
    {
        position = Vector3.Zero;
        if (terrain is null || terrain.IsDestroyed)
        {
            Log()?.LogWarning("RandomPositionOnLand was called without a terrain");
            return false;
        }
        var random = terrain.Engine.Random;
        var size = terrain.Size;
        float water = Waterlevel;
        float ceiling = size.Y / 2f;
        for (int draw = 0; draw < MaxLandDraws; draw++)
        {
            float x = random.Range(0f, size.X);
            float z = random.Range(0f, size.Z);
            float h = terrain.SampleHeight(new Vector3(x, 0f, z));
            if (h > water && h < ceiling)
            {
                position = new Vector3(x, 0f, z);
                return true;
            }
        }
        return false;
    }

    private ILogger? Log() =>
        terrain is { IsDestroyed: false } ? terrain.Engine.Log : Engine.HasCurrent ? Engine.Current.Log : null;
}
