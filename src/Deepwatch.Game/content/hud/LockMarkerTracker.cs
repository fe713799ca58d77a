using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>
/// Keeps the lock marker over the locked enemy as the main camera sees it, and in the middle of the
/// screen when the enemy is behind the camera or unknown. The target lock shows and hides the marker.
/// </summary>
public sealed class LockMarkerTracker : Behaviour
{
    public UiRect? Marker;

    protected internal override void LateUpdate()
    {
        var marker = Marker;
        var canvas = marker?.Canvas;
        if (marker is null || canvas is null || !(canvas.ScaleFactor > 0f))
        {
            return;
        }
        var half = canvas.Size * 0.5f;
        var at = Vector2.Zero;
        var target = Game_Controller.Static?.Target;
        var camera = Engine.Rendering.MainCamera;
        if (target is not null && !target.SceneObject.IsDestroyed && camera is not null)
        {
            var screen = Engine.Screen;
            var point = camera.WorldToScreenPoint(target.Position, new Vector2(screen.Width, screen.Height));
            if (point.Z > 0f && float.IsFinite(point.X) && float.IsFinite(point.Y))
            {
                // Pixels from the bottom-left to canvas units from the middle, kept on the canvas.
                at = Vector2.Clamp(new Vector2(point.X, point.Y) / canvas.ScaleFactor - half, -half, half);
            }
        }
        marker.AnchoredPosition = at;
    }
}
