using System.Numerics;

namespace Deepwatch.Platform.Animation;

/// <summary>The four limbs whose ends the inverse-kinematics pass can pin.</summary>
public enum IkGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>Where a limb's end should be, and how strongly (0 keeps the animation, 1 pins it), in world space.</summary>
public struct IkGoalState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float PositionWeight;
    public float RotationWeight;
}

/// <summary>
/// Implemented by a behaviour that poses a figure: on an object with a live animator, it is
/// called once a frame in the inverse-kinematics pass, after the late update, to set goals.
/// </summary>
public interface IAnimatorIkHandler
{
    void OnAnimatorIK(int layerIndex);
}
