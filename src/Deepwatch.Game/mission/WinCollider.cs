using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>A finish zone: the player's submarine entering it wins the level. Fields only here; the rules come with the mission flow.</summary>
public sealed class WinCollider : Behaviour
{
#pragma warning disable CS0169, IDE0051, IDE0044 // Kept for the outcome rules that use it.
    private bool once;
#pragma warning restore CS0169, IDE0051, IDE0044
}
