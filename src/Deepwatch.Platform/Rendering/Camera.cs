using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Rendering;

public enum CameraClearMode
{
    /// <summary>Clear to <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,

    /// <summary>Draw the sky backdrop first.</summary>
    Sky,

    /// <summary>Clear only the depth: draw over what earlier cameras drew.</summary>
    DepthOnly,

    Nothing,
}

/// <summary>
/// A view into the scene from its object's pose, looking along the object's +Z with +Y up.
/// Screen points are in pixels from the bottom-left corner, x right and y up; the z of a
/// screen point is the distance in front of the camera, in world units, along its view axis.
/// All conversions between the world and the screen live here.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : _fieldOfView;
    }

    public float NearClip
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0f ? value : _near;
    }

    public float FarClip
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > 0f ? value : _far;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 0f ? value : _orthographicSize;
    }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Asks the host to keep this camera's depth image for its materials ("_CameraDepthTexture").</summary>
    public bool RenderDepthTexture { get; set; }

    /// <summary>When set, the camera's image is copied to its output through this material.</summary>
    public Material? PostProcessMaterial { get; set; }

    /// <summary>Renders into this image (a mini-map view) instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The main camera of the engine running on this thread (see <see cref="RenderSystem.MainCamera"/>).</summary>
    public static Camera? Main => Engine.Current.Rendering.MainCamera;

    /// <summary>Whether the camera is the scene's main one: tagged "MainCamera".</summary>
    public bool IsMainTagged => SceneObject.CompareTag(MainCameraTag);

    /// <summary>Width over height of a view of the given size in pixels (1 for an empty size).</summary>
    public static float AspectOf(Vector2 screenSize) =>
        screenSize.X > 0f && screenSize.Y > 0f && float.IsFinite(screenSize.X / screenSize.Y) ? screenSize.X / screenSize.Y : 1f;

    /// <summary>From world space to the camera's own space (left-handed, looking along +Z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var rotation = Quaternion.Inverse(Transform.Rotation);
            return Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(rotation);
        }
    }

    /// <summary>The ray from the near plane through a pixel of a view of the given size.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var (nx, ny) = ToNormalised(screenPoint, screenSize);
        float aspect = AspectOf(screenSize);
        Vector3 localOrigin, localDirection;
        if (Orthographic)
        {
            localOrigin = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, _near);
            localDirection = Vector3.UnitZ;
        }
        else
        {
            float tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
            localDirection = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
            localOrigin = localDirection * _near;
        }
        var rotation = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(localOrigin, rotation), Vector3.Transform(localDirection, rotation));
    }

    /// <summary>
    /// Where a world point shows in a view of the given size: pixels from the bottom-left, and its
    /// distance in front of the camera (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 screenSize)
    {
        var local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float aspect = AspectOf(screenSize);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (_orthographicSize * aspect);
            ny = local.Y / _orthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
            // A point on the camera's plane has no projection; nudge it so the result stays finite.
            float depth = MathF.Abs(local.Z) < 1e-6f ? MathF.CopySign(1e-6f, local.Z) : local.Z;
            nx = local.X / (depth * tanHalf * aspect);
            ny = local.Y / (depth * tanHalf);
        }
        var size = SafeSize(screenSize);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, local.Z);
    }

    /// <summary>The world point at a pixel and a distance in front of the camera: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint, Vector2 screenSize)
    {
        var (nx, ny) = ToNormalised(new Vector2(screenPoint.X, screenPoint.Y), screenSize);
        float aspect = AspectOf(screenSize);
        float depth = screenPoint.Z;
        Vector3 local = Orthographic
            ? new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, depth)
            : new Vector3(nx * MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect * depth, ny * MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad) * depth, depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    protected internal override void OnEnable() => Engine.Rendering.Register(this);

    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);

    // Pixel to [-1, 1] across the view, y up.
    private static (float X, float Y) ToNormalised(Vector2 point, Vector2 screenSize)
    {
        var size = SafeSize(screenSize);
        return (point.X / size.X * 2f - 1f, point.Y / size.Y * 2f - 1f);
    }

    private static Vector2 SafeSize(Vector2 screenSize) =>
        new(screenSize.X > 0f && float.IsFinite(screenSize.X) ? screenSize.X : 1f, screenSize.Y > 0f && float.IsFinite(screenSize.Y) ? screenSize.Y : 1f);
}
