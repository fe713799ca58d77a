using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Raylib_cs;
using Camera = Deepwatch.Platform.Rendering.Camera;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// One camera's view of the scene into the bound target: clear, meshes, particles, world-space
/// canvases; lit by the brightest directional light and the ambient colour.
/// </summary>
internal sealed class ScenePass
{
    private readonly MeshBatcher _meshes;
    private readonly ParticleRenderer _particles;
    private readonly UiRenderer _ui;
    private readonly TerrainRenderer _terrain;
    private readonly Plane[] _planes = new Plane[6];

    public ScenePass(MeshBatcher meshes, ParticleRenderer particles, UiRenderer ui, TerrainRenderer terrain)
    {
        _meshes = meshes;
        _terrain = terrain;
        _particles = particles;
        _ui = ui;
    }

    /// <summary>The debug view (F4): the lines behaviours drew this frame, over the scene.</summary>
    public bool ShowDebugLines { get; set; }

    /// <param name="fog">The water the view looks through, applied as each thing is drawn.</param>
    public void Render(Engine engine, Camera camera, int width, int height, IReadOnlyList<UiDrawItem>? worldItems, WaterFog fog = default)
    {
        var rendering = engine.Rendering;
        switch (camera.ClearMode)
        {
            case CameraClearMode.SolidColor:
            case CameraClearMode.Sky:
                // Open water is as deep as the view reaches.
                Raylib.ClearBackground(UiRenderer.ToRaylib(fog.Apply(camera.ClearColor with { A = 1f }, camera.FarClip)));
                break;
            case CameraClearMode.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                ClearDepth();
                break;
        }
        float aspect = Camera.AspectOf(new Vector2(width, height));
        var transform = camera.Transform;
        var view = GlSpace.View(transform.Position, transform.Rotation);
        var projection = camera.Orthographic
            ? GlSpace.Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
            : GlSpace.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var (lightDirection, lightColor) = Sun(rendering);
        var ambient = rendering.AmbientColor;
        var forward = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        var setup = new ViewSetup(view, projection, transform.Position, forward, camera.CullingMask, lightDirection, lightColor, new Vector3(ambient.R, ambient.G, ambient.B), _planes, fog);

        RlMatrices.Begin3D(view, projection);
        _meshes.Begin(engine, setup, rendering.DefaultMaterial);
        // Foliage seen from a texture camera's height (the mini-map) is a speckle not worth its cost.
        _terrain.Submit(engine, _meshes, setup, foliage: camera.TargetTexture is null);
        _meshes.Flush(setup);
        _particles.Draw(engine, transform.Rotation, camera.CullingMask, fog, transform.Position);
        if (worldItems is not null)
        {
            _ui.DrawWorld(worldItems, fog, transform.Position, forward);
        }
        if (ShowDebugLines)
        {
            DrawDebugLines(rendering.Debug);
        }
        RlMatrices.End3D();
    }

    private static void DrawDebugLines(DebugLines debug)
    {
        var lines = debug.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            Raylib.DrawLine3D(GlSpace.Point(line.Start), GlSpace.Point(line.End), UiRenderer.ToRaylib(line.Color));
        }
    }

    private static unsafe void ClearDepth()
    {
        // rlgl clears colour and depth together; keep the colour by clearing to what is there.
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>The brightest directional light: the GL direction towards it and its colour.</summary>
    private static (Vector3 Direction, Vector3 Color) Sun(RenderSystem rendering)
    {
        Light? best = null;
        foreach (var light in rendering.Lights)
        {
            if (light.Type == LightType.Directional && light.IsActiveAndEnabled && (best is null || light.Intensity > best.Intensity))
            {
                best = light;
            }
        }
        if (best is null)
        {
            return (Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), Vector3.Zero);
        }
        var travels = Vector3.Transform(Vector3.UnitZ, best.Transform.Rotation);
        var c = best.Color;
        return (GlSpace.Direction(-Vector3.Normalize(travels)), new Vector3(c.R, c.G, c.B) * best.Intensity);
    }
}
