using System.Diagnostics;
using System.Numerics;
using Deepwatch.Desktop.Hosting;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Camera = Deepwatch.Platform.Rendering.Camera;
using Material = Deepwatch.Platform.Rendering.Material;
using Color = Raylib_cs.Color;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Draws one engine frame into the window: cameras that render into textures first (the
/// mini-map, refreshed every other frame), then the scene from the main camera (its underwater
/// fog applied as each thing is drawn; another post-processing material through a texture and
/// its shader), the screen canvases on top, then the host's overlays; takes a screenshot when
/// one was asked for.
/// </summary>
internal sealed class FrameRenderer : IFrameDrawer, IDisposable
{
    public const string FogColorProperty = "_FogColor";
    public const string FogDensityProperty = "_FogDensity";
    public const string FogStartProperty = "_FogStart";

    private static readonly Color DefaultClear = new(8, 24, 38, 255);

    private readonly ILogger _log;
    private readonly GpuTextures _textures;
    private readonly ShaderLibrary _shaders;
    private readonly MeshBatcher _meshes;
    private readonly UiRenderer _ui;
    private readonly ScenePass _scene;
    private readonly PostProcessTarget _post = new();
    private readonly List<Camera> _cameras = [];
    private readonly RefreshSchedule<Camera> _textureViews = new(TextureCameraInterval);
    private string? _screenshotPath;
    private bool _postFailed;

    /// <summary>
    /// Frames between two refreshes of a camera that draws into a texture: a mini-map at half the
    /// frame rate looks the same and costs half (it draws the whole scene a second time).
    /// </summary>
    public const int TextureCameraInterval = 2;

    public FrameRenderer(FontLibrary fonts, HostOverlay overlay, ShaderLibrary shaders, ILogger log)
    {
        Fonts = fonts;
        Overlay = overlay;
        _log = log;
        _shaders = shaders;
        _textures = new GpuTextures();
        _meshes = new MeshBatcher(shaders, _textures, Stats);
        _ui = new UiRenderer(fonts, _textures, Stats);
        _scene = new ScenePass(_meshes, new ParticleRenderer(_textures, Stats), _ui, new TerrainRenderer(_textures));
    }

    public FontLibrary Fonts { get; }

    public HostOverlay Overlay { get; }

    /// <summary>The debug view (F4): sight lines and probes drawn over the scene.</summary>
    public bool ShowDebugLines
    {
        get => _scene.ShowDebugLines;
        set => _scene.ShowDebugLines = value;
    }

    public DrawStats Stats { get; } = new();

    /// <summary>Frame and update times of the previous frame, shown by the F3 overlay.</summary>
    public double FrameMilliseconds { get; set; }

    public double UpdateMilliseconds { get; set; }

    /// <summary>Where the last screenshot went, or why it failed (null while none was taken).</summary>
    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>Saves the next frame drawn as a PNG file.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        LastScreenshot = null;
    }

    public void DrawFrame(Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        Stats.Reset();
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var items = engine.Screen.BuildDrawList();

        RenderTextureCameras(engine, items);

        Raylib.BeginDrawing();
        var camera = MainCamera(engine);
        if (camera is null)
        {
            Raylib.ClearBackground(DefaultClear);
        }
        else if (camera.PostProcessMaterial is { } fogMaterial && IsFog(fogMaterial))
        {
            _scene.Render(engine, camera, width, height, items, FogOf(fogMaterial));
        }
        else if (camera.PostProcessMaterial is { } post && !_postFailed)
        {
            RenderWithPost(engine, camera, post, width, height, items);
        }
        else
        {
            _scene.Render(engine, camera, width, height, items);
        }

        _ui.DrawScreen(items, height);
        Overlay.Draw(Stats, FrameMilliseconds, UpdateMilliseconds, height);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            LastScreenshot = Screenshot.Save(path);
            if (LastScreenshot.Value.Error is { } error)
            {
                _log.LogWarning("Screenshot {Path} not saved: {Reason}", path, error);
            }
            else
            {
                _log.LogInformation("Screenshot saved to {Path}", path);
            }
        }
        Raylib.EndDrawing();
        Stats.DrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static Camera? MainCamera(Engine engine)
    {
        var main = engine.Rendering.MainCamera;
        if (main is not null && main.TargetTexture is null)
        {
            return main;
        }
        Camera? best = null;
        foreach (var camera in engine.Rendering.Cameras)
        {
            if (camera.IsActiveAndEnabled && camera.TargetTexture is null && (best is null || camera.Depth < best.Depth))
            {
                best = camera;
            }
        }
        return best;
    }

    private void RenderTextureCameras(Engine engine, IReadOnlyList<Platform.Screen.UiDrawItem> items)
    {
        _cameras.Clear();
        _textureViews.BeginFrame();
        foreach (var camera in engine.Rendering.Cameras)
        {
            if (camera.IsActiveAndEnabled && camera.TargetTexture is not null)
            {
                _cameras.Add(camera);
            }
        }
        foreach (var camera in _cameras)
        {
            var texture = camera.TargetTexture!;
            var target = _textures.Target(texture);
            if (!_textureViews.IsDue(camera, new TargetKey(target.Id, target.Texture.Width, target.Texture.Height)))
            {
                continue;
            }
            Raylib.BeginTextureMode(target);
            _scene.Render(engine, camera, texture.Width, texture.Height, items);
            Raylib.EndTextureMode();
        }
    }

    private static bool IsFog(Material material) =>
        material.ShaderName.Contains("Fog", StringComparison.OrdinalIgnoreCase) || material.HasProperty(FogColorProperty);

    private static WaterFog FogOf(Material material) => new(
        material.GetColor(FogColorProperty).ToVector4(),
        material.HasProperty(FogDensityProperty) ? material.GetFloat(FogDensityProperty) : DefaultFogDensity,
        material.HasProperty(FogStartProperty) ? material.GetFloat(FogStartProperty) : 0f);

    /// <summary>Density of a fog material that names none.</summary>
    public const float DefaultFogDensity = 0.015f;

    /// <summary>A post-processing material other than fog: the scene into a texture, then through its shader.</summary>
    private void RenderWithPost(Engine engine, Camera camera, Material material, int width, int height, IReadOnlyList<Platform.Screen.UiDrawItem> items)
    {
        if (!_post.Ensure(width, height))
        {
            _log.LogWarning("The post-processing target could not be made; drawing without post-processing");
            _postFailed = true;
            _scene.Render(engine, camera, width, height, items);
            return;
        }
        Raylib.BeginTextureMode(_post.Target);
        _scene.Render(engine, camera, width, height, items);
        Raylib.EndTextureMode();

        var shader = _shaders.Copy;
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom row first: draw with the source flipped.
        var texture = _post.Target.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Stats.Add(1, 2);
    }

    public void Dispose()
    {
        _post.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
