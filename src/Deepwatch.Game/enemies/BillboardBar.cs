using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// Keeps a world-space health bar parallel to the camera's view plane: the bar takes the camera's
/// orientation (rolling with it) instead of turning towards the camera's position, so it reads the
/// same from every side.
/// </summary>
public sealed class BillboardBar : Behaviour
{
    /// <summary>The camera the bar faces.</summary>
    public Camera? m_Camera;

    protected internal override void Start()
    {
        var camera = SceneCamera();
        if (camera is null)
        {
            Engine.Log.LogWarning("Health bar \"{Object}\" finds no camera to face; it stays as it is", ObjectName);
            return;
        }
        var layer = SceneObject.GetBehaviourInParent<Canvas>();
        if (layer is not null)
        {
            layer.WorldCamera = camera;
        }
        m_Camera = camera;
    }

    protected internal override void Update()
    {
        var camera = m_Camera;
        if (!camera.IsAlive())
        {
            return;
        }
        var view = camera!.Transform;
        var transform = Transform;
        transform.LookAt(transform.Position + view.Forward, view.Up);
    }

    /// <summary>The mission controller's main camera; a scene without one falls back to the camera set here, then the engine's main camera.</summary>
    private Camera? SceneCamera()
    {
        var controller = Game_Controller.Static;
        if (controller is not null && controller.mainCamera.IsAlive())
        {
            return controller.mainCamera;
        }
        if (m_Camera.IsAlive())
        {
            return m_Camera;
        }
        return Engine.Rendering.MainCamera;
    }
}
