using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// The render data of the running engine, for the host to draw: the live renderers, cameras,
/// lights and particle emitters, the global shader properties, the shared primitive meshes and
/// the default material. Particles are moved here once a frame, after the late update.
/// </summary>
public sealed class RenderSystem
{
    private readonly Engine _engine;
    private readonly Mesh?[] _primitives = new Mesh?[Enum.GetValues<PrimitiveType>().Length];
    private Material? _defaultMaterial;

    internal RenderSystem(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    public LiveSet<Renderer> Renderers { get; } = new();

    public LiveSet<Camera> Cameras { get; } = new();

    public LiveSet<Light> Lights { get; } = new();

    public LiveSet<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Shader values every material sees unless it sets its own ("_FogColor", "_Color0", ...).</summary>
    public ShaderProperties Globals { get; } = new();

    /// <summary>This frame's debug lines, shown by the host's debug view.</summary>
    public DebugLines Debug { get; } = new();

    /// <summary>The global ambient light colour.</summary>
    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The first live camera tagged "MainCamera", or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in Cameras)
            {
                // The set's order is not creation order; the lowest depth gives a stable choice.
                if (camera.IsMainTagged && (best is null || camera.Depth < best.Depth))
                {
                    best = camera;
                }
            }
            return best;
        }
    }

    /// <summary>A plain white material shared by everything that has no material of its own.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Material.DefaultShader, "Default");

    /// <summary>The shared, read-only mesh of a built-in shape, built at the first use.</summary>
    public Mesh GetPrimitive(PrimitiveType type)
    {
        int slot = (int)type;
        if ((uint)slot >= (uint)_primitives.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive.");
        }
        var mesh = _primitives[slot];
        if (mesh is null)
        {
            mesh = PrimitiveMeshes.Build(type);
            mesh.MakeReadOnly();
            _primitives[slot] = mesh;
        }
        return mesh;
    }

    /// <summary>Makes an object that draws a built-in shape with the default material.</summary>
    public SceneObject CreatePrimitive(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var sceneObject = _engine.CreateObject(name ?? type.ToString(), parent);
        var renderer = sceneObject.AddBehaviour<MeshRenderer>();
        renderer.Mesh = GetPrimitive(type);
        renderer.SharedMaterial = DefaultMaterial;
        return sceneObject;
    }

    public void SetGlobalTexture(string name, Texture? texture) => Globals.SetTexture(name, texture);

    public Texture? GetGlobalTexture(string name) => Globals.GetTexture(name);

    public void SetGlobalColor(string name, Color color) => Globals.SetColor(name, color);

    public Color GetGlobalColor(string name) => Globals.GetColor(name);

    public void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);

    public float GetGlobalFloat(string name) => Globals.GetFloat(name);

    public void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);

    public Vector4 GetGlobalVector(string name) => Globals.GetVector(name);

    public void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(name, value);

    public Matrix4x4 GetGlobalMatrix(string name) => Globals.GetMatrix(name);

    internal void Register(Renderer renderer) => Renderers.Add(renderer);

    internal void Unregister(Renderer renderer) => Renderers.Remove(renderer);

    internal void Register(Camera camera) => Cameras.Add(camera);

    internal void Unregister(Camera camera) => Cameras.Remove(camera);

    internal void Register(Light light) => Lights.Add(light);

    internal void Unregister(Light light) => Lights.Remove(light);

    internal void Register(ParticleEmitter emitter) => Emitters.Add(emitter);

    internal void Unregister(ParticleEmitter emitter) => Emitters.Remove(emitter);

    /// <summary>Advances the particle emitters by the frame time.</summary>
    internal void Simulate(float deltaTime)
    {
        var random = _engine.Random;
        for (int i = 0; i < Emitters.Count; i++)
        {
            Emitters[i].Simulate(deltaTime, random);
        }
    }
}
