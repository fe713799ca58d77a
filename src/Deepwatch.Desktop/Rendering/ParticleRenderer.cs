/*
 * Turns live emitters into camera-facing quads in rlgl's immediate mode. Draw derives one right
 * and one up vector from the camera's rotation, then walks the emitters, and Corner emits four
 * vertices per particle from those shared vectors. Emitters without a texture of their own use the
 * soft dot that the constructor paints once. Depth writes and culling are switched off for the
 * loop and back on after it.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Raylib_cs;
using EngineTexture = Deepwatch.Platform.Rendering.Texture2D;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Particles as camera-facing sprites through raylib's batch: one textured quad each, fading
/// over its life, without depth writes so they never cut holes in each other.
/// </summary>
internal sealed class ParticleRenderer
{
    private const int QuadsMode = 0x0007;

    private readonly GpuTextures _textures;
    private readonly DrawStats _stats;
    private readonly EngineTexture _soft;

    public ParticleRenderer(GpuTextures textures, DrawStats stats)
    {
        _textures = textures;
        _stats = stats;
        _soft = SoftDot(32);
    }

    /// <summary>Draws every live emitter, each particle through the fog at its depth; the 3D matrices must already be loaded.</summary>
    public void Draw(Engine engine, Quaternion cameraRotation, int cullingMask, WaterFog fog = default, Vector3 cameraPosition = default)
    {
        // Stays in engine space, unlike right and up, because the fog depth below is measured
        // between engine-space positions.
        var forward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var emitters = engine.Rendering.Emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        var right = GlSpace.Direction(Vector3.Transform(Vector3.UnitX, cameraRotation));
        var up = GlSpace.Direction(Vector3.Transform(Vector3.UnitY, cameraRotation));
        // The batch is drawn with whatever state holds when it is flushed, so earlier geometry
        // must go out before depth writes and culling change; the flush after the loop does the
        // same for the particles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // No texture drawn yet, so the first emitter counts as a change; later emitters sharing
        // its texture add no draw to the stats.
        uint lastTexture = uint.MaxValue;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            // The layer selects one bit of the mask: layer 3 is drawn only if bit value 8 is set.
            if (emitter.ParticleCount == 0 || (cullingMask & (1 << (emitter.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }
            var material = emitter.Material;
            var texture = _textures.Get(material?.MainTexture ?? _soft);
            var tint = material?.Color ?? Platform.Rendering.Color.White;
            if (texture.Id != lastTexture)
            {
                lastTexture = texture.Id;
                _stats.Add(1, 0);
            }
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(QuadsMode);
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color * tint;
                if (fog.IsOn)
                {
                    c = fog.Apply(c, Vector3.Dot(p.Position - cameraPosition, forward));
                }
                float fade = 1f - p.NormalizedAge;
                Rlgl.Color4f(c.R, c.G, c.B, c.A * fade);
                var centre = GlSpace.Point(p.Position);
                float half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                // Counter-clockwise from the top left; a size of 2 puts each corner 1 right or
                // left and 1 up or down from the centre.
                Corner(centre - r + u, 0f, 1f);
                Corner(centre - r - u, 0f, 0f);
                Corner(centre + r - u, 1f, 0f);
                Corner(centre + r + u, 1f, 1f);
            }
            Rlgl.End();
            _stats.Add(0, particles.Length * 2L);
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    private static EngineTexture SoftDot(int size)
    {
        var texture = new EngineTexture(size, size, "Soft particle") { Repeat = false };
        float radius = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the middle, in radii. At size 32, pixel (15,
                // 15) gives about 0.04 and alpha 0.91 after squaring; corner pixel (0, 0) gives
                // 1.37, clamped to alpha 0.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius)) / radius;
                float a = Math.Clamp(1f - d, 0f, 1f);
                texture.SetPixel(x, y, new Platform.Rendering.Color(1f, 1f, 1f, a * a));
            }
        }
        texture.Apply();
        return texture;
    }
}
