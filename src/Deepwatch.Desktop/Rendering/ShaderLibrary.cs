/*
 * Loads, compiles and owns the shader programs, and looks up the uniform locations that callers
 * set. Source text comes from the override folder or the embedded resources, WithDefines adds the
 * prelude for mesh shaders, and Compile builds the program and records it for Dispose. The plain,
 * standard and copy shaders are built in the constructor, so raylib's window must already be open;
 * terrain variants are built on first request and kept. A failure is logged and listed in Failed,
 * and the caller receives a usable substitute instead of an exception.
 */
using System.Reflection;
using System.Text;
using Deepwatch.Desktop.Hosting;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// The GLSL 330 shaders, embedded in the program (a folder named by DEEPWATCH_SHADERS may hold
/// edited copies while developing). A shader that fails to compile is reported with its name
/// and the driver's log, and the plain shader stands in, so nothing draws black.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string OverrideVariable = "DEEPWATCH_SHADERS";

    private readonly ILogger _log;
    private readonly string? _overrideFolder;
    /// <summary>
    /// Holds just the programs Compile built successfully. Substitutes are not added again, so a
    /// plain shader standing in for several others is still unloaded once.
    /// </summary>
    private readonly List<Shader> _owned = [];
    private string? _waterFog;
    /// <summary>
    /// Indexed by layer count, hence one slot more than the maximum, for zero layers.
    /// </summary>
    private readonly MeshShader?[] _terrain = new MeshShader?[TerrainBinding.MaxLayers + 1];

    public ShaderLibrary(ILogger log, Func<string, string?> environment)
    {
        _log = log;
        string? folder = environment(OverrideVariable);
        _overrideFolder = !string.IsNullOrWhiteSpace(folder) && Directory.Exists(folder) ? folder : null;
        // Must come before the standard shader, which takes it as its fallback; with nothing to
        // fall back on itself, it ends up on raylib's default shader.
        Plain = LoadMesh("plain", fallback: null);
        Standard = LoadMesh("standard", Plain);
        Copy = LoadPost("copy", fallback: null);
    }

    public MeshShader Plain { get; }

    public MeshShader Standard { get; }

    /// <summary>The seabed shader for a number of layers (0 to 4), compiled when first asked for.</summary>
    public MeshShader Terrain(int layers)
    {
        layers = Math.Clamp(layers, 0, TerrainBinding.MaxLayers);
        // A failed variant stores the plain shader in its slot, so it is neither compiled nor
        // logged again on later calls.
        return _terrain[layers] ??= LoadMesh("terrain", Plain, $"#define LAYER_COUNT {layers}");
    }

    public Shader Copy { get; }

    /// <summary>Names of the shaders that failed and were replaced.</summary>
    public List<string> Failed { get; } = [];

    /// <summary>
    /// Read once and kept, even when the file is missing and the text is empty, so later edits in
    /// the override folder are not picked up.
    /// </summary>
    private string WaterFog => _waterFog ??= Source("water-fog.glsl") ?? "";

    public MeshShader LoadMesh(string name, MeshShader? fallback, string? defines = null)
    {
        // Every mesh shader fogs what it draws with the one shared formula, placed after the version line.
        string prelude = defines is null ? WaterFog : defines + "\n" + WaterFog;
        // The layer define precedes the fog code in the prelude, and a missing fragment source
        // stays null so that Compile can report it.
        var shader = Compile(name, Source("mesh.vs.glsl"), WithDefines(Source(name + ".fs.glsl"), prelude));
        if (shader is null)
        {
            // With a fallback, the caller gets that same instance, keeping its own Name and
            // IsFallback: a failed "standard" returns the shader named "plain". IsFallback is true
            // only when raylib's default shader is wrapped here.
            return fallback ?? new MeshShader(name, Raylib.LoadShaderFromMemory((string?)null, (string?)null), isFallback: true);
        }
        return new MeshShader(name, shader.Value, isFallback: false);
    }

    private Shader LoadPost(string name, Shader? fallback)
    {
        // A null vertex source makes raylib use its default vertex shader, so only the fragment
        // stage is supplied.
        var shader = Compile(name, null, Source(name + ".fs.glsl"));
        return shader ?? fallback ?? Raylib.LoadShaderFromMemory((string?)null, (string?)null);
    }

    private Shader? Compile(string name, string? vertex, string? fragment)
    {
        if (fragment is null)
        {
            _log.LogError("Shader {Name} is missing from the program; using the plain shader", name);
            Failed.Add(name);
            return null;
        }
        var driverLog = new StringBuilder();
        Shader shader;
        // raylib reports compile errors through its log, not its return value, so the log is
        // captured just for this call and quoted in the error below.
        using (RaylibLog.Capture(driverLog))
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        }
        // raylib can answer a failed load with its default shader instead of id 0, so both count
        // as failure. Returning null also keeps that shared default out of the list Dispose
        // unloads.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _log.LogError("Shader {Name} failed to compile; using the plain shader. Driver log:\n{DriverLog}", name, driverLog.ToString().Trim());
            Failed.Add(name);
            return null;
        }
        _owned.Add(shader);
        return shader;
    }

    /// <summary>Defines go straight after the version line, which must stay first.</summary>
    private static string? WithDefines(string? source, string? defines)
    {
        if (source is null || defines is null)
        {
            return source;
        }
        // For two layers, "#version 330" is followed by "#define LAYER_COUNT 2", then the fog
        // code, then the rest of the source. Without a leading version line the prelude simply
        // goes first.
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') : -1;
        return end < 0 ? defines + "\n" + source : source[..(end + 1)] + defines + "\n" + source[(end + 1)..];
    }

    private string? Source(string file)
    {
        if (_overrideFolder is not null)
        {
            // The override works file by file: one that is absent from the folder still comes from
            // the embedded resources.
            string path = Path.Combine(_overrideFolder, file);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Deepwatch.Shaders." + file);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var shader in _owned)
        {
            Raylib.UnloadShader(shader);
        }
        // Emptying the list makes a second Dispose harmless; shaders handed out earlier must no
        // longer be used.
        _owned.Clear();
    }
}

/// <summary>A mesh shader and the locations of its uniforms (−1 where it has none).</summary>
internal sealed class MeshShader
{
    public MeshShader(string name, Shader shader, bool isFallback)
    {
        Name = name;
        Shader = shader;
        IsFallback = isFallback;
        ViewProjection = Raylib.GetShaderLocation(shader, "u_viewProjection");
        CameraPosition = Raylib.GetShaderLocation(shader, "u_cameraPosition");
        FadeRange = Raylib.GetShaderLocation(shader, "u_fadeRange");
        CameraForward = Raylib.GetShaderLocation(shader, "u_cameraForward");
        FogColor = Raylib.GetShaderLocation(shader, "u_fogColor");
        Fog = Raylib.GetShaderLocation(shader, "u_fog");
        MainST = Raylib.GetShaderLocation(shader, "u_mainST");
        MainTex = Raylib.GetShaderLocation(shader, "u_mainTex");
        EmissionMap = Raylib.GetShaderLocation(shader, "u_emissionMap");
        Color = Raylib.GetShaderLocation(shader, "u_color");
        LightDirection = Raylib.GetShaderLocation(shader, "u_lightDirection");
        LightColor = Raylib.GetShaderLocation(shader, "u_lightColor");
        Ambient = Raylib.GetShaderLocation(shader, "u_ambient");
        Emission = Raylib.GetShaderLocation(shader, "u_emission");
        EmissionMode = Raylib.GetShaderLocation(shader, "u_emissionMode");
        Caustics = Raylib.GetShaderLocation(shader, "u_caustics");
        CausticsTiling = Raylib.GetShaderLocation(shader, "u_causticsTiling");
        Unlit = Raylib.GetShaderLocation(shader, "u_unlit");
        AlphaCutoff = Raylib.GetShaderLocation(shader, "u_alphaCutoff");
        Weights = Raylib.GetShaderLocation(shader, "u_weights");
        // The arrays are always the maximum length, whatever the variant's layer count, so callers
        // can index any layer and find −1 where the program lacks it.
        Layers = new int[TerrainBinding.MaxLayers];
        LayerTiling = new int[TerrainBinding.MaxLayers];
        LayerTint = new int[TerrainBinding.MaxLayers];
        for (int i = 0; i < TerrainBinding.MaxLayers; i++)
        {
            Layers[i] = Raylib.GetShaderLocation(shader, "u_layer" + i);
            // Tiling and tint are elements of uniform arrays, looked up one by one as
            // "u_layerTiling[2]", whereas the layer textures are separate uniforms such as
            // "u_layer2".
            LayerTiling[i] = Raylib.GetShaderLocation(shader, $"u_layerTiling[{i}]");
            LayerTint[i] = Raylib.GetShaderLocation(shader, $"u_layerTint[{i}]");
        }
    }

    public int AlphaCutoff { get; }

    public int Weights { get; }

    public int[] Layers { get; }

    public int[] LayerTiling { get; }

    public int[] LayerTint { get; }

    public string Name { get; }

    public Shader Shader { get; }

    public bool IsFallback { get; }

    public int ViewProjection { get; }

    public int CameraPosition { get; }

    public int FadeRange { get; }

    public int CameraForward { get; }

    public int FogColor { get; }

    public int Fog { get; }

    public int MainST { get; }

    public int MainTex { get; }

    public int EmissionMap { get; }

    public int Color { get; }

    public int LightDirection { get; }

    public int LightColor { get; }

    public int Ambient { get; }

    public int Emission { get; }

    public int EmissionMode { get; }

    public int Caustics { get; }

    public int CausticsTiling { get; }

    public int Unlit { get; }
}
