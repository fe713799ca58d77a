/*
 * Draws two optional panels in window pixels: frame figures at the top left and key help at the
 * bottom left. SetBindings prepares the help lines once, and Draw measures and prints them while
 * ShowHelp is on. The figures change constantly, so DrawNumber writes each one into the shared
 * _line buffer and DrawChars prints it glyph by glyph. Draw must run between raylib's BeginDrawing
 * and EndDrawing.
 */
using System.Globalization;
using System.Numerics;
using Deepwatch.Desktop.Input;
using Raylib_cs;

namespace Deepwatch.Desktop.Rendering;

/// <summary>The host's own overlays: F3 frame figures and F1 key help, drawn over everything.</summary>
internal sealed class HostOverlay
{
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Overwritten by each DrawNumber call; label, number and unit together must fit in its 160
    /// characters.
    /// </summary>
    private readonly char[] _line = new char[160];
    private string[] _help = [];

    public HostOverlay(FontLibrary fonts, KeyBindings bindings)
    {
        _fonts = fonts;
        SetBindings(bindings);
    }

    public bool ShowStats { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>
    /// The key names are fixed into the strings here, so call this again after bindings change or
    /// the help keeps showing the old keys.
    /// </summary>
    public void SetBindings(KeyBindings keys)
    {
        _help =
        [
            "Deepwatch keys",
            $"Steer (stick): {keys.Describe(HostAction.StickUp)} up, {keys.Describe(HostAction.StickDown)} down, {keys.Describe(HostAction.StickLeft)} left, {keys.Describe(HostAction.StickRight)} right; gamepad left stick",
            $"Camera: right mouse drag; gamepad right stick",
            $"Fire 1: {keys.Describe(HostAction.Fire1)}; right trigger    Fire 2: {keys.Describe(HostAction.Fire2)}; left trigger",
            $"Throttle lever: {keys.Describe(HostAction.ThrottleUp)} up, {keys.Describe(HostAction.ThrottleDown)} down; bumpers",
            $"Free flight: throttle {keys.Describe(HostAction.ThrottleForward)}/{keys.Describe(HostAction.ThrottleReverse)}, turn {keys.Describe(HostAction.TurnLeft)}/{keys.Describe(HostAction.TurnRight)}, climb {keys.Describe(HostAction.Climb)}, dive {keys.Describe(HostAction.Dive)}, roll {keys.Describe(HostAction.RollLeft)}/{keys.Describe(HostAction.RollRight)}",
            $"Back: {keys.Describe(HostAction.Back)}; gamepad select",
            "Mouse: click and drag the on-screen controls",
            "F1 this help   F3 frame figures   F4 debug lines   F11 fullscreen   F12 screenshot",
        ];
    }

    public void Draw(DrawStats stats, double frameMilliseconds, double updateMilliseconds, int screenHeight)
    {
        // One fortieth of the window height, held between 14 and 28 pixels: 1080 gives 27, while
        // 480 would give 12 and is raised to 14.
        float size = Math.Clamp(screenHeight / 40f, 14f, 28f);
        var font = _fonts.For(size);
        float spacing = _fonts.Spacing(size);
        if (ShowStats)
        {
            // Sized for four lines of 1.1 text heights each. At size 27 the box is 432 by 129
            // pixels and ends at y 137, while the last line ends near 128. A fifth figure needs a
            // taller box.
            Raylib.DrawRectangle(8, 8, (int)(size * 16), (int)(size * 4.8f), new Color(0, 0, 0, 170));
            float y = 12;
            DrawNumber(font, size, spacing, ref y, "frame ", frameMilliseconds, " ms");
            DrawNumber(font, size, spacing, ref y, "update ", updateMilliseconds, " ms");
            DrawNumber(font, size, spacing, ref y, "draw calls ", stats.DrawCalls, "");
            DrawNumber(font, size, spacing, ref y, "triangles ", stats.Triangles, "");
        }
        if (ShowHelp)
        {
            float width = 0;
            foreach (var line in _help)
            {
                // The box follows the longest line. Text starts 12 pixels inside its left edge,
                // and the 24 added to the width below leave the same margin on the right.
                width = MathF.Max(width, Raylib.MeasureTextEx(font, line, size, spacing).X);
            }
            // Works upwards from the bottom edge, so added help lines move the panel up. Nine
            // lines at size 27 in a 1080-pixel window put the first line at about y 764 and the
            // end of the box at 1063.
            float top = screenHeight - (_help.Length * size * 1.2f) - 24;
            Raylib.DrawRectangle(8, (int)top - 8, (int)width + 24, (int)(_help.Length * size * 1.2f) + 16, new Color(0, 0, 0, 190));
            for (int i = 0; i < _help.Length; i++)
            {
                Raylib.DrawTextEx(font, _help[i], new Vector2(20, top + i * size * 1.2f), size, spacing, i == 0 ? Color.Gold : Color.RayWhite);
            }
        }
    }

    private void DrawNumber(Font font, float size, float spacing, ref float y, string label, double value, string unit)
    {
        // Formatted into a reused buffer: the overlay stays allocation-free while it is shown.
        label.CopyTo(_line);
        int at = label.Length;
        // Whole values print without decimals and others with two: 42 gives "42" and 16.667 gives
        // "16.67". The invariant culture keeps the decimal point the same on every system.
        value.TryFormat(_line.AsSpan(at), out int written, value % 1 == 0 ? "0" : "0.00", CultureInfo.InvariantCulture);
        at += written;
        unit.CopyTo(_line.AsSpan(at));
        at += unit.Length;
        DrawChars(font, _line.AsSpan(0, at), new Vector2(16, y), size, spacing, Color.Lime);
        // y is passed by reference, so each figure moves the next one down a line.
        y += size * 1.1f;
    }

    private static void DrawChars(Font font, ReadOnlySpan<char> text, Vector2 at, float size, float spacing, Color color)
    {
        // Glyph measures are in pixels at the font's own raster size; 27-pixel text from a
        // 36-pixel font scales them by 0.75.
        float scale = size / font.BaseSize;
        float x = at.X;
        foreach (char c in text)
        {
            Raylib.DrawTextCodepoint(font, c, new Vector2(x, at.Y), size, color);
            int index = Raylib.GetGlyphIndex(font, c);
            unsafe
            {
                var glyph = font.Glyphs[index];
                // Some fonts leave the advance at 0; the width of the glyph's rectangle in the
                // atlas then serves, or the letters would pile up on one spot.
                float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
                x += advance * scale + spacing;
            }
        }
    }
}
