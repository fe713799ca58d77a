/*
 * Each LateUpdate places one shared frame image around the navigator's focused control, converting
 * its screen rectangle to this canvas's units, and redraws the frame's sprite only when the size
 * has really changed.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>Rings the focused control with a glowing frame that breathes a little; hidden when nothing has the focus.</summary>
public sealed class FocusFrame : Behaviour
{
    public const float Margin = 8f;

    public FocusNavigator navigator = null!;
    public Image frame = null!;

    /// <summary>
    /// Size the current sprite was made for, not last frame's, so slow drifts still add up to a
    /// redraw.
    /// </summary>
    private Vector2 _size;
    private float _clock;

    protected internal override void LateUpdate()
    {
        var focused = navigator.IsAlive() ? navigator.Focused : null;
        var target = focused?.GetBehaviour<UiRect>();
        var canvas = GetBehaviour<Canvas>();
        if (target is null || !target.IsLaidOut || canvas is null || canvas.ScaleFactor <= 0f)
        {
            frame.Enabled = false;
            return;
        }
        frame.Enabled = true;
        float scale = canvas.ScaleFactor;
        // Needs the frame anchored and pivoted at the bottom left, as MenuKit.Navigation sets it.
        // At scale 2, a control at (100, 60) sized 200 by 100 gives (42, 22) and 116 by 66.
        var min = target.ScreenRect.Min / scale - new Vector2(Margin);
        var size = target.ScreenRect.Size / scale + new Vector2(Margin * 2f);
        var rect = frame.GetBehaviour<UiRect>()!;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        if (Vector2.DistanceSquared(size, _size) > 1f)
        {
            _size = size;
            float radius = MathF.Min(UiStyle.CornerRadius + Margin, size.Y * 0.5f);
            frame.Sprite = UiTextures.RoundedRect(Engine, MathF.Round(size.X), MathF.Round(size.Y), radius, 5f, Color.Clear, UiStyle.Accent);
        }
        // Unscaled time keeps the pulse going during a pause; alpha swings between 0.5 and 1.
        _clock += Engine.Time.UnscaledDeltaTime;
        frame.Color = Color.White with { A = 0.75f + 0.25f * MathF.Sin(_clock * 5f) };
    }
}
