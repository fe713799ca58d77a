namespace Deepwatch.Game.Cameras;

/// <summary>How the gameplay rig follows its target: chasing behind it, or circling it under the player's control.</summary>
public enum CameraMode
{
    TPS = 0,
    ORBIT = 1,
}
