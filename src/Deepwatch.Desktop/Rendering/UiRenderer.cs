/*
 * Turns a list of UI draw items into rlgl quads and raylib text calls. DrawScreen and DrawWorld
 * each convert an item's y-up rectangle to a y-down one, then pass it to DrawItem, which picks the
 * image, raw texture or text path. Both bracket their drawing with Begin and End, which flush the
 * batch and switch face culling, so the item methods rely on running between them. Wrapped lines
 * are cached per Text across frames, and texture switches and triangles are added to the shared
 * DrawStats.
 */
using System.Numerics;
using Deepwatch.Platform.Screen;
using Raylib_cs;
using EngineColor = Deepwatch.Platform.Rendering.Color;
using Image = Deepwatch.Platform.Screen.Image;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Draws the screen UI's draw list: images (colour, sprite, fill), and text in the TrueType font,
/// in the list's order, either over the screen or, for world-space canvases, in the scene.
/// Buttons and sliders are images and text whose colours the UI has already tinted.
/// </summary>
internal sealed class UiRenderer
{
    private const int QuadsMode = 0x0007;

    private readonly FontLibrary _fonts;
    private readonly GpuTextures _textures;
    private readonly DrawStats _stats;
    /// <summary>
    /// Keyed by reference, so two Text objects with the same words keep separate entries. Layout
    /// fills this and bounds its size.
    /// </summary>
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Serves only to count texture changes in UseTexture; Begin resets it for each pass.
    /// </summary>
    private uint _lastTexture;

    public UiRenderer(FontLibrary fonts, GpuTextures textures, DrawStats stats)
    {
        _fonts = fonts;
        _textures = textures;
        _stats = stats;
    }

    /// <summary>The screen-overlay items; their rectangles count from the bottom-left, raylib's from the top.</summary>
    public void DrawScreen(IReadOnlyList<UiDrawItem> items, int screenHeight)
    {
        Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsWorldSpace)
            {
                var r = item.Rect;
                // Top is the edge farthest from the screen's bottom, so it becomes the drawing Y:
                // on a screen 1080 high, a Top of 150 gives 930.
                DrawItem(item, new ScreenRect(r.X, screenHeight - r.Top, r.Width, r.Height), item.PixelFontSize);
            }
        }
        End();
    }

    /// <summary>The world-space items, drawn in the scene; the 3D matrices must be loaded.</summary>
    /// <remarks>From here on rectangles are y-down drawing rectangles: Y is their top edge.</remarks>
    /// <summary>World-space canvases, each seen through the fog at its canvas's depth.</summary>
    public void DrawWorld(IReadOnlyList<UiDrawItem> items, WaterFog fog = default, Vector3 cameraPosition = default, Vector3 cameraForward = default)
    {
        bool any = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsWorldSpace)
            {
                continue;
            }
            // Begin waits for the first world-space item, so a list without any leaves the render
            // state untouched.
            if (!any)
            {
                Begin();
                any = true;
            }
            // Canvas units (y up) → a y-down drawing plane → the canvas's place in the world → GL.
            var toWorld = Matrix4x4.CreateScale(1f, -1f, 1f) * item.Canvas.Transform.LocalToWorldMatrix * GlSpace.Mirror;
            // Each item is flushed before and after its own matrix, and the pop restores the
            // previous one, so no canvas's placement carries over to the next.
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            RlMatrices.Multiply(toWorld);
            var r = item.Rect;
            // Depth is the canvas origin's offset projected on the camera's forward axis, so an
            // item gets one fog amount over its whole area. With the default arguments the fog is
            // off and the colour passes through.
            var colour = fog.IsOn ? fog.Apply(item.Color, Vector3.Dot(item.Canvas.Transform.Position - cameraPosition, cameraForward)) : item.Color;
            // The top edge in y-up units is Y + Height, negated for the flipped plane: Y 10 and
            // height 20 give -30. Text uses its canvas-unit FontSize here because the matrix does
            // the scaling.
            DrawItem(item, new ScreenRect(r.X, -(r.Y + r.Height), r.Width, r.Height), item.Text?.FontSize ?? 0f, colour);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        if (any)
        {
            End();
        }
    }

    /// <summary>
    /// Flushing first lets geometry already queued draw with the culling state it was submitted
    /// under. The impossible-looking texture id makes the pass's first texture count as a switch.
    /// </summary>
    private void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _lastTexture = uint.MaxValue;
    }

    /// <summary>
    /// The flush must come before culling returns, because queued quads are drawn with the state in
    /// force at the flush.
    /// </summary>
    private void End()
    {
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItem(UiDrawItem item, ScreenRect rect, float pixelFontSize) => DrawItem(item, rect, pixelFontSize, item.Color);

    private void DrawItem(UiDrawItem item, ScreenRect rect, float pixelFontSize, EngineColor color)
    {
        // Leaving here also guarantees a positive width and height to the methods below; FitAspect
        // divides by the height.
        if (color.A <= 0.001f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        if (item.Image is { } image)
        {
            DrawImage(image, rect, color);
        }
        else if (item.Graphic is RawImage raw)
        {
            DrawTexture(_textures.Get(raw.Texture).Id, rect, color);
        }
        else if (item.Text is { } text && pixelFontSize > 0.5f && text.Value.Length > 0)
        {
            DrawText(text, rect, pixelFontSize, color);
        }
    }

    private void DrawImage(Image image, ScreenRect rect, EngineColor color)
    {
        var sprite = image.Sprite;
        var texture = sprite is null ? _textures.White : _textures.Get(sprite.Texture);
        if (sprite is not null && image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            rect = FitAspect(rect, sprite.Width / (float)sprite.Height);
        }
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxVertices];
        int count = image.GetVisibleFan(fan);
        // Fewer than three points enclose no triangle, so nothing is drawn or counted.
        if (count < 3)
        {
            return;
        }
        // The sprite's pixel rectangle as fractions of its texture: X 64 and width 32 in a texture
        // 256 wide give su 0.25 and sw 0.125. Without a sprite the whole white texture is used,
        // leaving just the colour.
        float su = 0f, sv = 0f, sw = 1f, sh = 1f;
        if (sprite is not null)
        {
            su = sprite.X / (float)texture.Width;
            sv = sprite.Y / (float)texture.Height;
            sw = sprite.Width / (float)texture.Width;
            sh = sprite.Height / (float)texture.Height;
        }
        // Quads, as raylib's own 2D drawing uses: switching rlgl's mode would start a draw on its
        // default texture. Each fan triangle is a quad whose last corner repeats.
        UseTexture(texture.Id);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        // Every triangle shares point 0: five points give (0,1,2), (0,2,3) and (0,3,4), which is
        // the count - 2 added to the statistics.
        for (int i = 1; i + 1 < count; i++)
        {
            Vertex(fan[0], rect, su, sv, sw, sh);
            Vertex(fan[i], rect, su, sv, sw, sh);
            Vertex(fan[i + 1], rect, su, sv, sw, sh);
            Vertex(fan[i + 1], rect, su, sv, sw, sh);
        }
        Rlgl.End();
        _stats.Add(0, count - 2);
    }

    /// <summary>A whole texture over the rectangle (its rows from the bottom, as GL and the engine keep them).</summary>
    private void DrawTexture(uint texture, ScreenRect rect, EngineColor color)
    {
        UseTexture(texture);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        Vertex(new Vector2(0f, 1f), rect, 0f, 0f, 1f, 1f);
        Vertex(new Vector2(0f, 0f), rect, 0f, 0f, 1f, 1f);
        Vertex(new Vector2(1f, 0f), rect, 0f, 0f, 1f, 1f);
        Vertex(new Vector2(1f, 1f), rect, 0f, 0f, 1f, 1f);
        Rlgl.End();
        _stats.Add(0, 2);
    }

    // The fan is in the image's own 0..1 space with v up; the texture's rows start at the bottom.
    private static void Vertex(Vector2 uv, ScreenRect rect, float su, float sv, float sw, float sh)
    {
        // The texture coordinate must be set before the vertex that takes it. Only the position
        // flips v: in a rectangle with Y 20 and height 100, v 0.25 lands at 95.
        Rlgl.TexCoord2f(su + uv.X * sw, sv + uv.Y * sh);
        Rlgl.Vertex2f(rect.X + uv.X * rect.Width, rect.Y + (1f - uv.Y) * rect.Height);
    }

    /// <summary>
    /// Shrinks one side to reach the aspect and centres the result: 200 by 100 at aspect 1 becomes
    /// 100 by 100, moved 50 to the right.
    /// </summary>
    private static ScreenRect FitAspect(ScreenRect rect, float aspect)
    {
        float width = rect.Width, height = rect.Height;
        if (width / height > aspect)
        {
            width = height * aspect;
        }
        else
        {
            height = width / aspect;
        }
        return new ScreenRect(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }

    private void DrawText(Text text, ScreenRect rect, float size, EngineColor color)
    {
        var font = _fonts.For(size);
        float spacing = _fonts.Spacing(size);
        var layout = Layout(text, font, size, spacing, rect.Width);
        float lineHeight = size * 1.15f;
        // At size 20 a line takes 23, so three lines take 69 and start 15.5 down a rectangle 100
        // high when centred. Nothing clips a taller block, which spills past the rectangle.
        float blockHeight = layout.Lines.Count * lineHeight;
        var alignment = text.Alignment;
        float y = alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rect.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) * 0.5f,
        };
        var tint = ToRaylib(color);
        UseTexture(font.Texture.Id);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float width = layout.Widths[i];
            float x = alignment switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => rect.X,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.Right - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            // Half of the extra line height goes above the glyphs, and rounding puts each line on
            // whole units.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight + (lineHeight - size) * 0.5f));
            Raylib.DrawTextEx(font, layout.Lines[i], at, size, spacing, tint);
            // Bold is a second print shifted right by size / 24, at least 1: size 48 shifts by 2.
            // The measured widths leave this shift out.
            if (text.Bold)
            {
                Raylib.DrawTextEx(font, layout.Lines[i], at + new Vector2(MathF.Max(1f, size / 24f), 0f), size, spacing, tint);
            }
        }
    }

    /// <summary>Lines of a text, kept until its value, size or width changes (no per-frame allocation).</summary>
    private TextLayout Layout(Text text, Font font, float size, float spacing, float width)
    {
        // Font and spacing need no check of their own, since DrawText looks both up from the size.
        if (_layouts.TryGetValue(text, out var cached) && cached.Value == text.Value && cached.Size == size && cached.Width == width && cached.Wrap == text.Wrap)
        {
            return cached;
        }
        var layout = new TextLayout(text.Value, size, width, text.Wrap);
        foreach (var paragraph in text.Value.Split('\n'))
        {
            if (!text.Wrap)
            {
                layout.Add(paragraph, Raylib.MeasureTextEx(font, paragraph, size, spacing).X);
                continue;
            }
            string line = "";
            // Greedy wrapping: words join the line until the next would pass the width. A single
            // word wider than the rectangle is kept whole on its own line, and an empty paragraph
            // still adds a blank line.
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                float measured = Raylib.MeasureTextEx(font, candidate, size, spacing).X;
                if (measured > width && line.Length > 0)
                {
                    layout.Add(line, Raylib.MeasureTextEx(font, line, size, spacing).X);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            layout.Add(line, Raylib.MeasureTextEx(font, line, size, spacing).X);
        }
        _layouts[text] = layout;
        // The entry just built is put back after clearing; other texts are laid out again when
        // next drawn.
        if (_layouts.Count > 512)
        {
            // Texts come and go with scenes; forget the ones no longer drawn now and then.
            _layouts.Clear();
            _layouts[text] = layout;
        }
        return layout;
    }

    private void UseTexture(uint id)
    {
        if (id != _lastTexture)
        {
            _lastTexture = id;
            _stats.Add(1, 0);
        }
        // Set even when the id is unchanged, because raylib's text drawing changes rlgl's texture
        // itself.
        Rlgl.SetTexture(id);
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped rather than wrapping round in the byte cast: 1.2 becomes
    /// 306, then 255.
    /// </summary>
    public static Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// The constructor values are the inputs a cached layout is checked against. Width is the limit
    /// used for wrapping, while Widths holds the measured width of the line at the same index in
    /// Lines.
    /// </summary>
    private sealed class TextLayout(string value, float size, float width, bool wrap)
    {
        public string Value { get; } = value;

        public float Size { get; } = size;

        public float Width { get; } = width;

        public bool Wrap { get; } = wrap;

        public List<string> Lines { get; } = [];

        public List<float> Widths { get; } = [];

        public void Add(string line, float width)
        {
            Lines.Add(line);
            Widths.Add(width);
        }
    }
}
