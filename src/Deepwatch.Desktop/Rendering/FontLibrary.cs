using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// The UI's TrueType font from the system's fonts, rasterised at a few sizes so text stays sharp
/// at any scale; raylib's built-in font when none is found.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    // Pixel sizes rasterised; a text uses the smallest one at least as large as it is drawn.
    private static readonly int[] Sizes = [18, 36, 72];

    private readonly Font[] _fonts;
    private readonly bool _owned;

    public FontLibrary(ILogger log)
    {
        string? path = Candidates.FirstOrDefault(File.Exists);
        _fonts = new Font[Sizes.Length];
        if (path is not null)
        {
            int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2022, 0x2013, 0x2014, 0x2191, 0x2193, 0x2190, 0x2192, 0x00D7, 0x2026]).Distinct().ToArray();
            bool ok = true;
            for (int i = 0; i < Sizes.Length && ok; i++)
            {
                _fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
                ok = _fonts[i].GlyphCount > 0 && _fonts[i].Texture.Id != 0;
            }
            if (ok)
            {
                _owned = true;
                Path = path;
                return;
            }
            log.LogWarning("Font {Path} could not be loaded; using raylib's built-in font", path);
        }
        else
        {
            log.LogWarning("No TrueType font found on this system; using raylib's built-in font");
        }
        Array.Fill(_fonts, Raylib.GetFontDefault());
    }

    /// <summary>The font file in use; null for the built-in font.</summary>
    public string? Path { get; }

    public Font For(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (pixelSize <= Sizes[i])
            {
                return _fonts[i];
            }
        }
        return _fonts[^1];
    }

    /// <summary>Space between letters at a size (the built-in font wants more).</summary>
    public float Spacing(float pixelSize) => _owned ? 0f : pixelSize / 10f;

    public void Dispose()
    {
        if (_owned)
        {
            foreach (var font in _fonts)
            {
                Raylib.UnloadFont(font);
            }
        }
    }
}
