/*
 * Assembles ready-made scene objects in code and hands back the behaviour a caller goes on to
 * configure. The screen widgets build on one another: Rect creates and places the object, Image
 * and Text add a graphic to it, and Button and Slider start from an Image and hang further rects
 * beneath it, so a change to Rect reaches all of them. Checker and Seabed need no engine; they
 * compute a texture and a mesh purely from their arguments.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>Small builders every scene uses: a camera, a sun, screen widgets, simple textures.</summary>
public static class SceneKit
{
    public static Camera MainCamera(Engine engine, Vector3 position, Vector3 lookAt, Color clear, float fieldOfView = 60f)
    {
        var sceneObject = engine.CreateObject("Main Camera");
        sceneObject.Tag = Camera.MainCameraTag;
        // Position is set before LookAt, because the direction to the target depends on where the
        // camera stands.
        sceneObject.Transform.Position = position;
        sceneObject.Transform.LookAt(lookAt);
        return sceneObject.AddBehaviour<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.ClearColor = clear;
            c.FarClip = 400f;
        });
    }

    public static Light Sun(Engine engine, Vector3 eulerDegrees, float intensity = 1f)
    {
        var sceneObject = engine.CreateObject("Directional Light");
        sceneObject.Transform.Rotation = MathUtil.Euler(eulerDegrees);
        return sceneObject.AddBehaviour<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Intensity = intensity;
            l.Color = new Color(1f, 0.97f, 0.9f);
        });
    }

    public static Canvas ScreenCanvas(Engine engine, string name)
    {
        var sceneObject = engine.CreateObject(name);
        return sceneObject.AddBehaviour<Canvas>();
    }

    /// <summary>A rectangle placed at an anchor of its parent (canvas units, y up), pivot in the middle.</summary>
    public static UiRect Rect(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var sceneObject = engine.CreateObject(name, parent);
        var rect = sceneObject.AddBehaviour<UiRect>();
        rect.Place(anchor, position, size);
        return rect;
    }

    public static Image Image(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rect = Rect(engine, name, parent, anchor, position, size);
        return rect.SceneObject.AddBehaviour<Image>(i => i.Color = color);
    }

    public static Text Text(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color)
    {
        var rect = Rect(engine, name, parent, anchor, position, size);
        return rect.SceneObject.AddBehaviour<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Color = color;
            // The text takes no pointer hits, so a press on a button's caption is left to the
            // button's image.
            t.RaycastTarget = false;
        });
    }

    public static Button Button(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string label)
    {
        var image = Image(engine, name, parent, anchor, position, size, color);
        var button = image.SceneObject.AddBehaviour<Button>();
        // The label is a child of the image, centred on it and equally large, with type at 0.4 of
        // the height: a button 100 high gets a font size of 40.
        Text(engine, name + " Label", image.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, size.Y * 0.4f, Color.White);
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill that follows the value, a handle.</summary>
    public static Slider Slider(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color track, Color fill, Color handle)
    {
        var image = Image(engine, name, parent, anchor, position, size, track);
        var fillRect = Rect(engine, name + " Fill", image.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // These anchors replace the single point given to Rect: the fill spans the track's full
        // height and its left half, and the zero SizeDelta adds nothing to that span.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0.5f, 1f);
        fillRect.SizeDelta = Vector2.Zero;
        fillRect.SceneObject.AddBehaviour<Image>(i =>
        {
            i.Color = fill;
            i.RaycastTarget = false;
        });
        // Sized from the track's height alone: a track 40 high gets a handle 32 wide and 64 high,
        // which stands out above and below it.
        var handleRect = Rect(engine, name + " Handle", image.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.8f, size.Y * 1.6f));
        handleRect.SceneObject.AddBehaviour<Image>(i =>
        {
            i.Color = handle;
            i.RaycastTarget = false;
        });
        // The Slider sits on the track's object; fill and handle ignore raycasts, so the track
        // image is what the pointer meets.
        return image.SceneObject.AddBehaviour<Slider>(s =>
        {
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            s.TargetGraphic = image;
        });
    }

    /// <summary>A square texture of a few colours in a checker (for the primitives' look).</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b, string name)
    {
        var texture = new Texture2D(size, size, name);
        // Whole pixels per square, at least 1 so the divisions in the loop hold when cells exceeds
        // size. A remainder makes extra squares: size 10 with 4 cells gives squares of 2 pixels,
        // five across. A cells of zero throws here.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A rolling seabed: a grid mesh of gentle hills (a stand-in until a terrain object is in the scene).</summary>
    public static Mesh Seabed(int cells, float size, float height, int seed)
    {
        var builder = new MeshBuilder();
        var rng = new Rng(seed);
        float phaseA = rng.Range(0f, 6.28f), phaseB = rng.Range(0f, 6.28f);
        // Two waves are summed with weights 0.5 and 0.25, so the ground stays within 0.75 of
        // height above or below zero. Only the first wave is shifted by the random phases.
        float Height(float x, float z) =>
            height * (0.5f * MathF.Sin(x * 0.35f + phaseA) * MathF.Cos(z * 0.3f + phaseB) + 0.25f * MathF.Sin(x * 0.9f + z * 0.7f));
        int stride = cells + 1;
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                // Centres the grid on the origin: 4 cells over a size of 40 put vertices at -20,
                // -10, 0, 10 and 20. cells must be at least 1, as it is the divisor.
                float x = (i / (float)cells - 0.5f) * size;
                float z = (j / (float)cells - 0.5f) * size;
                const float e = 0.05f;
                // The normal comes from the height difference across a short step on each axis, so
                // it follows the wave itself and not the coarser mesh. Level ground gives (0, 1,
                // 0).
                var normal = Vector3.Normalize(new Vector3(Height(x - e, z) - Height(x + e, z), 2f * e, Height(x, z - e) - Height(x, z + e)));
                builder.AddVertex(new Vector3(x, Height(x, z), z), normal, new Vector2(i / (float)cells * 8f, j / (float)cells * 8f));
            }
        }
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                // Vertices were added row by row, so the one above a is stride further on. With 2
                // cells the stride is 3, and the last square uses 4, 5, 8, 7; keep this order
                // round the square, as it sets the winding.
                int a = j * stride + i;
                builder.AddQuad(a, a + 1, a + stride + 1, a + stride);
            }
        }
        var mesh = builder.ToMesh("Seabed");
        return mesh;
    }
}
