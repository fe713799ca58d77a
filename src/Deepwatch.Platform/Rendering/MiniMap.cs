using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// The mini-map: a top-down orthographic camera that follows an object and renders into its own
/// texture, which a screen <see cref="Screen.RawImage"/> shows. The gameplay screen points it at
/// a new submarine after a revive.
/// </summary>
public sealed class MiniMap : Behaviour
{
    private Camera? _camera;

    /// <summary>The object followed; the view holds still while there is none.</summary>
    public Transform? Target { get; set; }

    /// <summary>Height of the camera above the followed object.</summary>
    public float Height { get; set; } = 80f;

    /// <summary>Half the height of the ground shown, in world units.</summary>
    public float ViewSize { get; set; } = 40f;

    /// <summary>Turn the map with the followed object's heading (north-up when false).</summary>
    public bool RotateWithTarget { get; set; } = true;

    public RenderTexture Texture { get; } = new(256, 256, "Mini-map");

    public Camera? Camera => _camera;

    /// <summary>Follows a new object (the gameplay screen's "follow the new submarine").</summary>
    public void Follow(Transform? target) => Target = target;

    protected internal override void Awake()
    {
        _camera = GetBehaviour<Camera>() ?? SceneObject.AddBehaviour<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = ViewSize;
        _camera.TargetTexture = Texture;
        _camera.NearClip = 0.3f;
        _camera.FarClip = Height * 4f;
        Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
    }

    protected internal override void LateUpdate()
    {
        if (_camera is not null)
        {
            _camera.OrthographicSize = ViewSize;
            _camera.FarClip = MathF.Max(_camera.NearClip + 1f, Height * 4f);
        }
        var target = Target;
        if (target is null || target.SceneObject.IsDestroyed)
        {
            return;
        }
        Transform.Position = target.Position + new Vector3(0f, Height, 0f);
        float heading = RotateWithTarget ? target.EulerAngles.Y : 0f;
        Transform.Rotation = MathUtil.Euler(90f, heading, 0f);
    }
}
