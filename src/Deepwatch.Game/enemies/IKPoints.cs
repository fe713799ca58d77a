using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Enemies;

/// <summary>The marker points a figure's hands and feet are pinned to; each may be empty.</summary>
public sealed class IKPoints
{
    public Transform? rightHand;
    public Transform? leftHand;
    public Transform? rightFoot;
    public Transform? leftFoot;
}
