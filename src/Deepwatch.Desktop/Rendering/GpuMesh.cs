/*
 * Copies an engine mesh into GPU buffers and keeps the ids needed to draw it. The constructor
 * uploads at once; later a caller runs Refresh before reading Vao or ElementCount, and a changed
 * Source.Version makes it free the old buffers and build new ones. Upload mirrors the data through
 * GlSpace and picks the indexed or the unrolled layout, which Indexed then tells the caller.
 * Creation, Refresh and Dispose call OpenGL, so they need a current context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Deepwatch.Platform.Rendering;
using Raylib_cs;
using Mesh = Deepwatch.Platform.Rendering.Mesh;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// An engine mesh on the GPU in GL model space: a vertex array with position, texture
/// coordinate, normal and colour buffers, indexed with 16-bit indices when its vertices allow,
/// else as plain triangles. Re-uploaded when the mesh's version moves.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;

    /// <summary>
    /// Slots 0 to 3 hold positions, texture coordinates, normals and colours; slot 4 holds the
    /// indices and stays 0 in the unrolled layout. An id of 0 means nothing to free.
    /// </summary>
    private readonly uint[] _buffers = new uint[5];
    private uint _vao;

    public GpuMesh(Mesh mesh)
    {
        Source = mesh;
        Upload();
    }

    public Mesh Source { get; }

    public int Version { get; private set; }

    public uint Vao => _vao;

    public bool Indexed { get; private set; }

    /// <summary>Indices (indexed) or vertices (plain triangles) to draw.</summary>
    public int ElementCount { get; private set; }

    public int TriangleCount => ElementCount / 3;

    public bool IsEmpty => ElementCount == 0;

    /// <summary>
    /// May replace the vertex array and change the layout, so values read from this object before
    /// the call must be read again.
    /// </summary>
    public void Refresh()
    {
        if (Version != Source.Version)
        {
            Release();
            Upload();
        }
    }

    private void Upload()
    {
        Version = Source.Version;
        var mesh = Source;
        int vertexCount = mesh.VertexCount;
        // SwapWinding edits in place, so it gets a copy; the engine mesh keeps its own index
        // order.
        var indices = mesh.Indices.ToArray();
        GlSpace.SwapWinding(indices);
        // Nothing is created for an empty mesh: the ids stay 0 and IsEmpty tells the caller to
        // skip the draw.
        if (vertexCount == 0 || indices.Length == 0)
        {
            ElementCount = 0;
            return;
        }
        // With 65,535 vertices the highest index is 65,534 and fits 16 bits. With 65,536 the mesh
        // is unrolled instead: 300,000 indices become 300,000 separate vertices, read in index
        // order.
        Indexed = vertexCount <= ushort.MaxValue;
        int count = Indexed ? vertexCount : indices.Length;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var normals = new Vector3[count];
        var colors = new Vector4[count];
        var sourceNormals = mesh.Normals;
        var sourceUvs = mesh.Uvs;
        var sourceColors = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            int v = Indexed ? i : indices[i];
            positions[i] = GlSpace.Point(mesh.Positions[v]);
            // An optional array counts only when it has one entry per vertex; otherwise normals
            // point up, texture coordinates are zero and colours are white.
            normals[i] = sourceNormals.Length == vertexCount ? GlSpace.Direction(sourceNormals[v]) : Vector3.UnitY;
            uvs[i] = sourceUvs.Length == vertexCount ? sourceUvs[v] : Vector2.Zero;
            colors[i] = sourceColors.Length == vertexCount ? sourceColors[v].ToVector4() : Vector4.One;
        }

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _buffers[0] = Attribute(0, 3, positions);
        _buffers[1] = Attribute(1, 2, uvs);
        _buffers[2] = Attribute(2, 3, normals);
        _buffers[3] = Attribute(3, 4, colors);
        if (Indexed)
        {
            var shorts = new ushort[indices.Length];
            for (int i = 0; i < indices.Length; i++)
            {
                shorts[i] = (ushort)indices[i];
            }
            fixed (ushort* data = shorts)
            {
                // The vertex array remembers the index buffer bound while it is enabled, so this
                // load must come before DisableVertexArray.
                _buffers[4] = Rlgl.LoadVertexBufferElement(data, shorts.Length * sizeof(ushort), false);
            }
            ElementCount = shorts.Length;
        }
        else
        {
            ElementCount = count;
        }
        Rlgl.DisableVertexArray();
    }

    private static uint Attribute<T>(uint location, int components, T[] data) where T : unmanaged
    {
        uint buffer;
        fixed (T* pointer = data)
        {
            buffer = Rlgl.LoadVertexBuffer(pointer, data.Length * sizeof(T), false);
        }
        // The attribute is tied to the buffer bound at this moment, the one just loaded, so the
        // load has to come first. Stride 0 means the values are tightly packed.
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }

    private void Release()
    {
        for (int i = 0; i < _buffers.Length; i++)
        {
            if (_buffers[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(_buffers[i]);
                // Zeroing the ids lets Release run twice without freeing anything again, and lets
                // Upload start clean after it.
                _buffers[i] = 0;
            }
        }
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            _vao = 0;
        }
    }

    public void Dispose() => Release();
}
