using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>
/// Scales its canvas so the whole 1920 × 1080 reference fits in the window: by the width in windows
/// narrower than 16:9, by the height in wider ones. Layouts made for the reference then never
/// overlap; the spare room goes where the anchors send it.
/// </summary>
public sealed class FitReference : Behaviour
{
    protected internal override void OnEnable() => Fit();

    protected internal override void Update() => Fit();

    private void Fit()
    {
        var canvas = GetBehaviour<Canvas>();
        var screen = Engine.Screen;
        if (canvas is null || screen.Height <= 0)
        {
            return;
        }
        var reference = canvas.ReferenceResolution;
        float match = screen.Width / (float)screen.Height < reference.X / reference.Y ? 0f : 1f;
        if (canvas.MatchWidthOrHeight != match)
        {
            canvas.MatchWidthOrHeight = match;
            screen.MarkLayoutStale();
        }
    }
}
