using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Screen;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole window, scaled from the reference resolution.</summary>
    ScreenOverlay,

    /// <summary>A flat layer placed in the world by its object's pose (health bars), seen by a camera.</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>Canvas units follow the window: the reference resolution maps onto it through the match factor.</summary>
    ScaleWithScreenSize,

    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the window.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a tree of screen elements. Only an enabled canvas on an active object is laid out,
/// drawn and hit; a canvas below another one is part of its parent's tree (disabling it hides its
/// subtree). Overlay canvases are drawn in <see cref="SortOrder"/> order, later ones in front.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    private float _match = 0.5f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales by the width, 1 by the height, between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>The camera that sees a world-space canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Whether pointers hit this canvas's elements (overlay canvases only).</summary>
    public bool ReceivesPointers { get; set; } = true;

    /// <summary>Pixels per canvas unit from the last layout (overlay), 1 for world space.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's own size in canvas units from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    internal int Sequence { get; set; }

    internal bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetBehaviour<Canvas>() is not null)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>A point of a world-space canvas (canvas units, Y up, origin at its pivot) in the world.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) => Vector3.Transform(new Vector3(canvasPoint, 0f), Transform.LocalToWorldMatrix);

    /// <summary>The canvas-scaler rule: pixels per canvas unit for a window of the given size.</summary>
    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f)
        {
            return 1f;
        }
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f));
    }

    protected internal override void OnEnable() => Engine.Screen.Register(this);

    protected internal override void OnDisable() => Engine.Screen.Unregister(this);
}
