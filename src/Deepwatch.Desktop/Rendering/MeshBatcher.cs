/*
 * Collects the meshes one camera may see, groups them by mesh and material, and draws each group
 * with one instanced call. Begin opens a collection and feeds the scene's renderers through
 * Submit; more Submit and SubmitInstances calls may follow, and Flush sorts, draws and from time
 * to time frees what has gone unused. Batches outlive the frame, and Open empties one when the
 * current frame number first reaches it. ViewSetup carries the camera's matrices, light and fog
 * along this path, and Frustum supplies the box test that lets Submit drop meshes out of view.
 * Model matrices are turned to GL space as they are submitted.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Raylib_cs;
using Material = Deepwatch.Platform.Rendering.Material;
using Mesh = Deepwatch.Platform.Rendering.Mesh;
using Color = Deepwatch.Platform.Rendering.Color;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers batched by mesh and material: each batch is one instanced
/// draw call whose model matrices go into a vertex buffer that the batch keeps from frame to
/// frame (grown when needed, never re-made per call).
/// </summary>
internal sealed unsafe class MeshBatcher : IDisposable
{
    private const int GlFloat = 0x1406;
    /// <summary>
    /// A matrix takes four attribute locations, 8 to 11. GpuMesh uses 0 to 3 in the same vertex
    /// array, so the two ranges must not meet.
    /// </summary>
    private const uint InstanceLocation = 8;
    private const int MatrixBytes = 64;
    private const int UnusedFramesBeforeRelease = 120;

    private readonly ShaderLibrary _shaders;
    private readonly GpuTextures _textures;
    private readonly DrawStats _stats;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Mesh, Material), Batch> _batches = [];
    private readonly List<Batch> _frame = [];
    private readonly List<(Mesh, Material)> _stale = [];
    /// <summary>
    /// Counts calls of Begin, not window frames: a second camera drawn in the same window frame
    /// moves it on as well.
    /// </summary>
    private int _frameNumber;

    public MeshBatcher(ShaderLibrary shaders, GpuTextures textures, DrawStats stats)
    {
        _shaders = shaders;
        _textures = textures;
        _stats = stats;
    }

    /// <summary>Batches alive (for tests and the overlay).</summary>
    public int BatchCount => _batches.Count;

    /// <summary>Starts a frame's collection: the scene's mesh renderers go in at once.</summary>
    public void Begin(Engine engine, in ViewSetup view, Material defaultMaterial)
    {
        _frameNumber++;
        _frame.Clear();
        var renderers = engine.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.Mesh;
            // The culling mask has one bit per layer: layer 5 is drawn only when bit 5, value 32,
            // is set. The & 31 keeps the shift within the mask's 32 bits.
            if (mesh is null || !renderer.IsActiveAndEnabled || (view.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }
            var transform = renderer is SkinnedMeshRenderer skinned ? skinned.DrawTransform : renderer.Transform;
            Submit(mesh, renderer.SharedMaterial ?? defaultMaterial, transform.LocalToWorldMatrix, view);
        }
    }

    /// <summary>Adds one instance of a mesh in a material at an engine world pose (culled by the view).</summary>
    public void Submit(Mesh mesh, Material material, Matrix4x4 world, in ViewSetup view, TerrainBinding? terrain = null)
    {
        if (!view.MayShow(mesh.Bounds.Transform(world)))
        {
            return;
        }
        var batch = Open(mesh, material, terrain);
        batch.Add(GlSpace.Model(world));
        if (batch.Transparent)
        {
            // A see-through batch is sorted by its farthest instance. Squared distances order the
            // same way as true ones and save the root: instances 3 and 10 units away leave 100.
            batch.Distance = MathF.Max(batch.Distance, Vector3.DistanceSquared(world.Translation, view.CameraPosition));
        }
    }

    /// <summary>
    /// Adds instances already in shader form and already culled (a foliage cell), shrinking away
    /// between the distances of <paramref name="fade"/> (none when its far end is 0).
    /// </summary>
    public void SubmitInstances(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> glModels, Vector2 fade)
    {
        var batch = Open(mesh, material, null);
        // Fade belongs to the whole batch, so the last call for a mesh and material decides it for
        // the instances already added too.
        batch.Fade = fade;
        batch.AddRange(glModels);
    }

    /// <summary>Draws what was collected: one instanced call per batch.</summary>
    public void Flush(in ViewSetup view)
    {
        // Opaque first, grouped by material so its state is set once; then see-through ones far to near.
        _frame.Sort(static (a, b) =>
        {
            // Opaque batches go first so that see-through ones blend over a finished background
            // and are hidden by nearer solid things through the depth buffer.
            if (a.Transparent != b.Transparent)
            {
                return a.Transparent ? 1 : -1;
            }
            if (a.Transparent)
            {
                return b.Distance.CompareTo(a.Distance);
            }
            int byQueue = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            // The hash serves only to bring equal materials next to each other; the resulting
            // order has no meaning of its own.
            return byQueue != 0 ? byQueue : a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
        });
        foreach (var batch in _frame)
        {
            DrawBatch(batch, view);
        }
        // DrawBatch leaves its last shader, texture slot, depth mask and culling state behind.
        // They are put back here so that later drawing does not inherit them.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        ReleaseStale();
    }

    /// <summary>The batch of a mesh and material, emptied when this frame first meets it.</summary>
    private Batch Open(Mesh mesh, Material material, TerrainBinding? terrain)
    {
        var key = (mesh, material);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(Mesh(mesh), material);
            _batches[key] = batch;
        }
        // True once per batch and frame. The matrix array and GPU buffer keep their size; only the
        // count and the per-frame settings start over.
        if (batch.LastFrame != _frameNumber)
        {
            batch.LastFrame = _frameNumber;
            batch.Count = 0;
            // Transparency is judged anew each frame, so a material whose alpha falls below 0.999
            // moves to the sorted, see-through group by itself.
            batch.Transparent = material.RenderQueue >= 3000 || material.Color.A < 0.999f;
            batch.Distance = 0f;
            batch.Terrain = terrain;
            batch.Fade = Vector2.Zero;
            _frame.Add(batch);
        }
        return batch;
    }

    private GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            _meshes[mesh] = gpu;
        }
        return gpu;
    }

    private void DrawBatch(Batch batch, in ViewSetup view)
    {
        var gpu = batch.Mesh;
        // Uploads a changed mesh just before it is drawn. It has to precede the reads of IsEmpty,
        // Vao and ElementCount, which an upload may change.
        gpu.Refresh();
        if (gpu.IsEmpty || batch.Count == 0)
        {
            return;
        }
        var material = batch.Material;
        var shader = batch.Terrain is null ? _shaders.Standard : _shaders.Terrain(batch.Terrain.LayerCount);
        // Uniforms are written to the enabled program, so this must come before every Set and Bind
        // call below.
        Rlgl.EnableShader(shader.Shader.Id);
        batch.Terrain?.Bind(shader, _textures);
        bool cutout = material.HasProperty(CutoffProperty);
        // Set in both cases because a uniform keeps its value in the program: without the 0, a
        // plain material would inherit the cutoff of the leaves drawn before it.
        SetFloat(shader.AlphaCutoff, cutout ? material.GetFloat(CutoffProperty) : 0f);
        if (cutout)
        {
            // Leaves and blades are seen from both sides.
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
        SetMatrix(shader.ViewProjection, view.ViewProjection);
        SetVector(shader.CameraPosition, GlSpace.Point(view.CameraPosition));
        SetVector(shader.FadeRange, batch.Fade);
        SetVector(shader.CameraForward, view.CameraForward);
        SetVector(shader.FogColor, view.Fog.Color);
        SetVector(shader.Fog, view.Fog.ShaderParameters);
        var st = material.Properties.GetTextureTransform(ShaderPropertyNames.MainTexture);
        SetVector(shader.MainST, st);
        SetVector(shader.Color, material.Color.ToVector4());
        SetVector(shader.LightDirection, view.LightDirection);
        SetVector(shader.LightColor, view.LightColor);
        SetVector(shader.Ambient, view.Ambient);
        SetInt(shader.Unlit, material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase) ? 1 : 0);
        Bind(shader.MainTex, 0, _textures.Get(material.MainTexture).Id);

        var emissionMap = material.EmissionMap;
        bool caustics = material.Properties.HasMatrix(CausticsProperty) && emissionMap is not null;
        bool emits = material.EmissionEnabled || material.Properties.HasColor(ShaderPropertyNames.EmissionColor);
        // Mode 0 has no emission, 1 a plain glow and 2 caustics, which need both the projection
        // matrix and an emission map. Caustics win when both apply. With no emission colour on the
        // material a mid grey is used, and in mode 1 a missing map becomes the white texture.
        int mode = caustics ? 2 : emits ? 1 : 0;
        SetInt(shader.EmissionMode, mode);
        if (mode != 0)
        {
            var glow = material.Properties.HasColor(ShaderPropertyNames.EmissionColor)
                ? material.EmissionColor
                : new Color(0.6f, 0.6f, 0.6f);
            SetVector(shader.Emission, new Vector3(glow.R, glow.G, glow.B));
            Bind(shader.EmissionMap, 1, _textures.Get(emissionMap).Id);
            if (caustics)
            {
                // The material's matrix expects engine-space points while the shader works in GL
                // world space, so the mirror is undone in front of it.
                SetMatrix(shader.Caustics, GlSpace.FromGlWorld(material.GetMatrix(CausticsProperty)));
                float tiling = material.HasProperty(CausticsTilingProperty) ? material.GetFloat(CausticsTilingProperty) : 0.05f;
                SetFloat(shader.CausticsTiling, tiling);
            }
        }

        if (batch.Transparent)
        {
            // See-through surfaces are still tested against depth but do not write it, so they
            // cannot hide others drawn after them.
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.EnableDepthMask();
        }

        Rlgl.EnableVertexArray(gpu.Vao);
        batch.Upload();
        // The attribute pointers set below attach to the buffer bound now. They are set again for
        // every draw because batches with the same mesh share its vertex array but have their own
        // matrix buffers, and Upload may have replaced this one.
        Rlgl.EnableVertexBuffer(batch.Buffer);
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute(InstanceLocation + column);
            // Each location reads one 16-byte row of the matrix, at offsets 0, 16, 32 and 48. Rows
            // of a row-vector matrix are the columns of its column-vector form, so instance
            // matrices need no transpose, unlike those sent through SetMatrix.
            Rlgl.SetVertexAttribute(InstanceLocation + column, 4, GlFloat, false, MatrixBytes, (int)column * 16);
            // Divisor 1 moves to the next matrix once per instance; with 0 it would move on at
            // every vertex.
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + column, 1);
        }
        if (gpu.Indexed)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.ElementCount, null, batch.Count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, gpu.ElementCount, batch.Count);
        }
        Rlgl.DisableVertexBuffer();
        // The cast makes the product 64-bit, so many instances of a large mesh do not overflow an
        // int.
        _stats.Add(1, (long)gpu.TriangleCount * batch.Count);
    }

    public const string CausticsProperty = "_CausticsLightOrientation";
    public const string CutoffProperty = "_Cutoff";
    public const string CausticsTilingProperty = "_CausticsTiling";

    /// <summary>
    /// Makes the slot active, binds the texture there and points the sampler uniform at that slot;
    /// the shader must already be enabled.
    /// </summary>
    public static void Bind(int location, int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        SetInt(location, slot);
    }

    public static void SetMatrix(int location, Matrix4x4 rowVector)
    {
        // OpenGL reports -1 for a uniform the program lacks, so shaders without one of the inputs
        // can share the same code; the other setters follow this rule too.
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, GlSpace.ForShader(rowVector));
        }
    }

    public static void SetVector(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public static void SetVector(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static void SetVector(int location, Vector2 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static void SetFloat(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void SetInt(int location, int value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// Looks only at every 60th frame number and frees batches unused for more than 120. One last
    /// used at 100 is kept at 180 (80 unused) and freed at 240 (140 unused).
    /// </summary>
    private void ReleaseStale()
    {
        if (_frameNumber % 60 != 0)
        {
            return;
        }
        _stale.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (_frameNumber - batch.LastFrame > UnusedFramesBeforeRelease)
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            _batches[key].Dispose();
            _batches.Remove(key);
        }
        if (_stale.Count > 0)
        {
            // Meshes no batch uses any more leave the GPU too.
            var used = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var (mesh, _) in _batches.Keys)
            {
                used.Add(mesh);
            }
            foreach (var mesh in _meshes.Keys.Where(m => !used.Contains(m)).ToList())
            {
                _meshes[mesh].Dispose();
                _meshes.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Dispose();
        }
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }
        _batches.Clear();
        _meshes.Clear();
    }

    private sealed class Batch(GpuMesh mesh, Material material) : IDisposable
    {
        private Matrix4x4[] _instances = new Matrix4x4[4];
        /// <summary>
        /// Matrices the GPU buffer has room for, which may be more than Count.
        /// </summary>
        private int _capacity;

        public GpuMesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        public int Count { get; set; }

        public int LastFrame { get; set; }

        public bool Transparent { get; set; }

        public float Distance { get; set; }

        public TerrainBinding? Terrain { get; set; }

        /// <summary>Distances over which the instances shrink away (far end 0: they do not).</summary>
        public Vector2 Fade { get; set; }

        public uint Buffer { get; private set; }

        public void Add(Matrix4x4 model)
        {
            if (Count == _instances.Length)
            {
                Array.Resize(ref _instances, _instances.Length * 2);
            }
            _instances[Count++] = model;
        }

        public void AddRange(ReadOnlySpan<Matrix4x4> models)
        {
            if (Count + models.Length > _instances.Length)
            {
                // Doubles, or goes straight to the needed size when that is larger: 3 matrices in
                // 4 slots plus 20 more give 23 slots, not 8.
                Array.Resize(ref _instances, Math.Max(_instances.Length * 2, Count + models.Length));
            }
            models.CopyTo(_instances.AsSpan(Count));
            Count += models.Length;
        }

        /// <summary>Writes this frame's matrices into the batch's buffer, growing it only when too small.</summary>
        public void Upload()
        {
            fixed (Matrix4x4* data = _instances)
            {
                if (Buffer == 0 || Count > _capacity)
                {
                    if (Buffer != 0)
                    {
                        Rlgl.UnloadVertexBuffer(Buffer);
                    }
                    // The buffer takes the array's full length, not just Count, so it grows in the
                    // same steps. Five instances make an array of 8 and a buffer of 512 bytes,
                    // which then serves up to 8 without being remade. Slots past Count hold
                    // leftovers that the draw does not reach.
                    _capacity = _instances.Length;
                    Buffer = Rlgl.LoadVertexBuffer(data, _capacity * MatrixBytes, true);
                }
                else
                {
                    Rlgl.UpdateVertexBuffer(Buffer, data, Count * MatrixBytes, 0);
                }
            }
        }

        public void Dispose()
        {
            if (Buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(Buffer);
                Buffer = 0;
            }
        }
    }
}

/// <summary>What one camera's pass needs: its matrices, frustum, light and culling mask.</summary>
internal readonly struct ViewSetup
{
    private readonly Plane[] _planes;

    /// <summary>
    /// The caller supplies the planes array, with room for at least six, and it is filled here. The
    /// struct keeps the reference, so reusing the array for another view changes the culling of
    /// this one. The light direction is stored as given and must already be in GL space, while
    /// cameraForward arrives in engine space and is mirrored.
    /// </summary>
    public ViewSetup(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition, Vector3 cameraForward, int cullingMask, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Plane[] planes, WaterFog fog)
    {
        CameraForward = GlSpace.Direction(cameraForward);
        Fog = fog;
        View = view;
        Projection = projection;
        // Row vectors multiply from the left, so the view comes first.
        ViewProjection = view * projection;
        CameraPosition = cameraPosition;
        CullingMask = cullingMask;
        LightDirection = lightDirection;
        LightColor = lightColor;
        Ambient = ambient;
        _planes = planes;
        Frustum.Extract(ViewProjection, planes);
    }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    /// <summary>GL-space direction the camera looks along (fog depth is measured along it).</summary>
    public Vector3 CameraForward { get; }

    public WaterFog Fog { get; }

    /// <summary>Engine-space camera position.</summary>
    public Vector3 CameraPosition { get; }

    public int CullingMask { get; }

    /// <summary>GL-space direction towards the light.</summary>
    public Vector3 LightDirection { get; }

    public Vector3 LightColor { get; }

    public Vector3 Ambient { get; }

    /// <summary>False only when the engine-space box is wholly outside the view.</summary>
    public bool MayShow(Bounds engineBounds) => Frustum.MayContain(_planes, GlSpace.Point(engineBounds.Center), engineBounds.Extents);
}

/// <summary>View frustum planes from a GL view-projection matrix, and a box test against them.</summary>
internal static class Frustum
{
    /// <summary>
    /// A point is inside when -w &lt;= x, y, z &lt;= w in clip space. Each pair of planes is one
    /// such range: w + x &gt;= 0 and w - x &gt;= 0, then the same for y and z, with normals
    /// pointing inwards. The z pair relies on OpenGL's depth range of -1 to 1.
    /// </summary>
    public static void Extract(Matrix4x4 m, Plane[] planes)
    {
        // Row-vector form: clip = v · M, so the planes come from M's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalise(c4 + c1);
        planes[1] = Normalise(c4 - c1);
        planes[2] = Normalise(c4 + c2);
        planes[3] = Normalise(c4 - c2);
        planes[4] = Normalise(c4 + c3);
        planes[5] = Normalise(c4 - c3);
    }

    /// <summary>
    /// Tests the box corner that lies farthest along each plane's normal. With normal (1, 0, 0), D
    /// 0 and extent 2, a centre at x -3 is out (-3 &lt; -2) and one at -1 is kept. A box outside
    /// the view but not wholly behind any single plane is kept too, which costs a draw but loses
    /// nothing visible.
    /// </summary>
    public static bool MayContain(Plane[] planes, Vector3 centre, Vector3 extents)
    {
        foreach (var plane in planes)
        {
            float reach = MathF.Abs(plane.Normal.X) * extents.X + MathF.Abs(plane.Normal.Y) * extents.Y + MathF.Abs(plane.Normal.Z) * extents.Z;
            if (Vector3.Dot(plane.Normal, centre) + plane.D < -reach)
            {
                return false;
            }
        }
        return true;
    }

    private static Plane Normalise(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 1e-12f ? new Plane(p.X / length, p.Y / length, p.Z / length, p.W / length) : new Plane(0, 0, 0, 1);
    }
}
