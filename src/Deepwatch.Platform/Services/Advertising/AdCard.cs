using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>
/// One house advertisement: what it promotes (a kind line such as "SUBMARINE 3"), a title, a line
/// of copy for the card and a shorter one for the banner, the accent colour of its card and a
/// picture drawn in code. The picture is drawn the first time the card is shown and kept.
/// </summary>
public sealed class AdCard
{
    private readonly Func<Texture2D> _drawPicture;
    private Sprite? _picture;

    public AdCard(string kind, string title, string line, Color accent, Func<Texture2D> drawPicture, string? tagline = null)
    {
        Kind = kind ?? "";
        Title = title ?? "";
        Line = line ?? "";
        Tagline = tagline ?? Line;
        Accent = accent;
        _drawPicture = drawPicture ?? throw new ArgumentNullException(nameof(drawPicture));
    }

    public string Kind { get; }

    public string Title { get; }

    public string Line { get; }

    /// <summary>The banner's line: short enough for one line of the strip (about 44 letters).</summary>
    public string Tagline { get; }

    public Color Accent { get; }

    public Sprite Picture
    {
        get
        {
            if (_picture is null)
            {
                var texture = _drawPicture();
                texture.Repeat = false;
                _picture = new Sprite(texture);
            }
            return _picture;
        }
    }

    public override string ToString() => $"{Kind}: {Title}";
}

/// <summary>The cards the house shows, in turn, and the name the cards carry as their sponsor.</summary>
public sealed record AdCatalogue(string Sponsor, IReadOnlyList<AdCard> Cards);
