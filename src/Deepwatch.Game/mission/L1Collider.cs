using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>Which of the first mission's two checkpoints a trigger volume is.</summary>
public enum CollideType
{
    Collider1 = 0,
    Collider2 = 1,
}

/// <summary>A first-mission checkpoint. Fields only here; the steps come with the tutorial.</summary>
public sealed class L1Collider : Behaviour
{
    public CollideType collide;
}
