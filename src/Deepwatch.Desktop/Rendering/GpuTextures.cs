/*
 * Gives the renderers a GPU texture for an engine texture, creating it on first request and
 * keeping it in a dictionary until Dispose. Get compares version and size with the stored entry
 * and then returns it, overwrites its pixels or replaces it. Target does the like for render
 * textures, by size alone, and Get returns the colour texture of that same framebuffer, so what a
 * camera drew can be sampled by a material. The constructor already calls OpenGL and needs a
 * current context.
 */
using Deepwatch.Platform.Rendering;
using RlTexture = Raylib_cs.Texture2D;
using Raylib_cs;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// The engine's textures on the GPU: pixel textures uploaded again whenever their version moves,
/// render textures as framebuffers the size they ask for. A 1×1 white texture stands in for none.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate GPU copies.
    /// </summary>
    private readonly Dictionary<Platform.Rendering.Texture2D, Entry> _pixels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    public GpuTextures()
    {
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        uint id = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        White = new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public RlTexture White { get; }

    /// <summary>Textures uploaded since start-up (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// Null and texture kinds other than these two give White, so callers can bind the result
    /// without a check. A render texture that no camera has drawn into yet gets its framebuffer
    /// here.
    /// </summary>
    public RlTexture Get(Texture? texture) => texture switch
    {
        Platform.Rendering.Texture2D pixels => Get(pixels),
        RenderTexture target => Target(target).Texture,
        _ => White,
    };

    /// <summary>
    /// Ask again for each use instead of keeping the result: after a change of size the old id is
    /// unloaded and a new texture takes its place. At the same size the id, filter and wrap mode
    /// stay as they were and only the pixels are replaced.
    /// </summary>
    public RlTexture Get(Platform.Rendering.Texture2D texture)
    {
        if (_pixels.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                return entry.Texture;
            }
            if (entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                fixed (byte* data = texture.Pixels)
                {
                    Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, data);
                }
                // New pixels reach only the base level, so the smaller levels must be rebuilt or
                // distant surfaces would still show the old picture.
                if (entry.Texture.Mipmaps > 1)
                {
                    // A ref argument needs a variable, and the entry's property is not one. The
                    // copy carries the same id, so the levels are made on the stored texture.
                    var copy = entry.Texture;
                    Raylib.GenTextureMipmaps(ref copy);
                }
                Uploads++;
                _pixels[texture] = entry with { Version = texture.Version };
                return entry.Texture;
            }
            Rlgl.UnloadTexture(entry.Texture.Id);
        }
        var uploaded = Upload(texture);
        _pixels[texture] = new Entry(uploaded, texture.Version);
        return uploaded;
    }

    /// <summary>The framebuffer a camera renders into for an engine render texture.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target))
        {
            if (target.Texture.Width == texture.Width && target.Texture.Height == texture.Height)
            {
                return target;
            }
            // The colour texture goes with the framebuffer, so a handle obtained before a change
            // of size is no longer valid.
            Raylib.UnloadRenderTexture(target);
        }
        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _targets[texture] = target;
        return target;
    }

    private RlTexture Upload(Platform.Rendering.Texture2D texture)
    {
        Uploads++;
        uint id;
        fixed (byte* data = texture.Pixels)
        {
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        var result = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Mipmaps are made only for repeating, smoothly filtered textures whose sides are both
        // powers of two; 256 by 512 qualifies, 300 by 256 does not.
        if (texture.Repeat && !texture.PointFilter && IsPowerOfTwo(texture.Width) && IsPowerOfTwo(texture.Height))
        {
            // Has to run before the filter is set: raylib picks a mipmapped filter only when the
            // texture's level count is above 1. That count, written into result here, also tells
            // Get later whether to rebuild the levels.
            Raylib.GenTextureMipmaps(ref result);
            // The nearest mip level, filtered: a software rasteriser reads half the texels of
            // blending two levels (about a seventh of a seabed frame), and the fog hides the seams.
            Raylib.SetTextureFilter(result, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(result, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(result, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return result;
    }

    /// <summary>
    /// A power of two has a single bit set, which n - 1 clears: 8 &amp; 7 is 0, while 6 &amp; 5 is
    /// 4. Zero and negative sizes are refused first.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    public void Dispose()
    {
        foreach (var entry in _pixels.Values)
        {
            Rlgl.UnloadTexture(entry.Texture.Id);
        }
        foreach (var target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        _pixels.Clear();
        _targets.Clear();
        Rlgl.UnloadTexture(White.Id);
    }

    private readonly record struct Entry(RlTexture Texture, int Version);
}
