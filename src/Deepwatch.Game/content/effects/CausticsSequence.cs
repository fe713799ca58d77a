using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Content.Effects;

/// <summary>
/// The caustic light frames: bright rippling lines where the cells of a moving cell pattern meet,
/// two layers at different scales. Every cell point circles a whole number of times per loop, so the
/// frame after the last is the first again and the loop has no seam; the cells wrap at the edges, so
/// each frame also tiles.
/// </summary>
public static class CausticsSequence
{
    public const int FrameCount = 16;
    public const int DefaultSize = 128;
    public const int DefaultSeed = 7;

    private static readonly Layer[] Layers =
    [
        new(Cells: 5, Orbit: 0.12f, LineWidth: 0.24f, Weight: 0.7f, Salt: 0x51ED27u),
        new(Cells: 9, Orbit: 0.10f, LineWidth: 0.22f, Weight: 0.45f, Salt: 0x9E3779u),
    ];

    /// <summary>The engine's shared sequence, made at the first call (every scene uses the same frames).</summary>
    public static Texture2D[] Shared(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Globals.GetOrCreate(static () => new Holder(Build())).Frames;
    }

    /// <summary>Builds the frames: square, greyscale (light in all three colours), opaque, repeating.</summary>
    public static Texture2D[] Build(int size = DefaultSize, int frameCount = FrameCount, int seed = DefaultSeed)
    {
        if (size < 8)
        {
            size = 8;
        }
        if (frameCount < 1)
        {
            frameCount = FrameCount;
        }
        var frames = new Texture2D[frameCount];
        for (int f = 0; f < frameCount; f++)
        {
            frames[f] = Render(size, (float)f / frameCount, seed);
            frames[f].Name = $"Caustics{f:00}";
        }
        return frames;
    }

    /// <summary>One frame at a phase of the loop, 0 to 1 (1 being 0 again).</summary>
    internal static Texture2D Render(int size, float phase, int seed)
    {
        var texture = new Texture2D(size, size) { Repeat = true };
        var pixels = texture.Pixels;
        var pattern = new Pattern(phase, seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float light = pattern.At((x + 0.5f) / size, (y + 0.5f) / size);
                byte value = (byte)Math.Clamp((int)MathF.Round(light * 255f), 0, 255);
                int i = (y * size + x) * 4;
                pixels[i] = value;
                pixels[i + 1] = value;
                pixels[i + 2] = value;
                pixels[i + 3] = 255;
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The light of one phase at any texture coordinate; repeats every whole unit of u and v.</summary>
    internal sealed class Pattern
    {
        // A gentle sway of the coordinates, whole waves across the texture and one per loop, so the
        // lines bend like light through moving water and still wrap.
        private const float Sway = 0.025f;

        private readonly (float X, float Y)[][] _points;
        private readonly float _phase;

        public Pattern(float phase, int seed)
        {
            _phase = phase * MathF.Tau;
            _points = new (float X, float Y)[Layers.Length][];
            for (int l = 0; l < Layers.Length; l++)
            {
                _points[l] = PlacePoints(Layers[l], phase, seed);
            }
        }

        public float At(float u, float v)
        {
            float su = u + Sway * MathF.Sin(MathF.Tau * 2f * v + _phase) + 0.5f * Sway * MathF.Sin(MathF.Tau * 3f * (u + v) - _phase);
            float sv = v + Sway * MathF.Sin(MathF.Tau * 2f * u - _phase) + 0.5f * Sway * MathF.Cos(MathF.Tau * 3f * (u - v) + _phase);
            float light = 0f;
            for (int l = 0; l < Layers.Length; l++)
            {
                light += Layers[l].Weight * Lines(Layers[l], _points[l], su, sv);
            }
            return MathF.Min(light, 1f);
        }
    }

    // Cell points of one layer at a phase, in cell units: each sits somewhere in its cell and circles
    // that spot once per loop, some one way and some the other, slowly enough that frames blend.
    private static (float X, float Y)[] PlacePoints(Layer layer, float phase, int seed)
    {
        int n = layer.Cells;
        var points = new (float X, float Y)[n * n];
        for (int cy = 0; cy < n; cy++)
        {
            for (int cx = 0; cx < n; cx++)
            {
                uint h = Hash((uint)cx, (uint)cy, (uint)seed ^ layer.Salt);
                uint g = Hash(h, (uint)cy + 17u, layer.Salt);
                float start = (h & 0xFFFF) / 65536f * MathF.Tau;
                float direction = ((h >> 20) & 1) == 0 ? 1f : -1f;
                float radius = layer.Orbit * (0.7f + 0.3f * ((h >> 24) / 255f));
                // The spot keeps the whole orbit inside the cell, so the nearest points are always in the 3×3 cells around.
                float room = 0.5f - layer.Orbit - 0.05f;
                float spotX = 0.5f + room * ((g & 0xFFFF) / 32768f - 1f);
                float spotY = 0.5f + room * ((g >> 16) / 32768f - 1f);
                float angle = start + direction * phase * MathF.Tau;
                points[cy * n + cx] = (cx + spotX + radius * MathF.Cos(angle), cy + spotY + radius * MathF.Sin(angle));
            }
        }
        return points;
    }

    // Brightness near the borders between the two nearest cell points (F2 − F1 small), on a torus.
    private static float Lines(Layer layer, (float X, float Y)[] points, float u, float v)
    {
        int n = layer.Cells;
        float px = u * n;
        float py = v * n;
        int cx = (int)MathF.Floor(px);
        int cy = (int)MathF.Floor(py);
        float nearest = float.MaxValue;
        float second = float.MaxValue;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx;
                int gy = cy + dy;
                int wx = ((gx % n) + n) % n;
                int wy = ((gy % n) + n) % n;
                var p = points[wy * n + wx];
                // The point of a wrapped cell, moved next to this one.
                float ox = p.X + (gx - wx) - px;
                float oy = p.Y + (gy - wy) - py;
                float d = MathF.Sqrt(ox * ox + oy * oy);
                if (d < nearest)
                {
                    second = nearest;
                    nearest = d;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }
        float edge = 1f - Math.Clamp((second - nearest) / layer.LineWidth, 0f, 1f);
        return edge * edge * edge;
    }

    private static uint Hash(uint x, uint y, uint seed)
    {
        uint h = seed * 0x9E3779B1u;
        h ^= x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= y * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private readonly record struct Layer(int Cells, float Orbit, float LineWidth, float Weight, uint Salt);

    private sealed class Holder(Texture2D[] frames)
    {
        public Texture2D[] Frames { get; } = frames;
    }
}
