using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>Settles a win when the kill tally reaches the level's quota. Fields only here; the rules come with the mission flow.</summary>
public sealed class CheckLevelCompletion : Behaviour
{
#pragma warning disable CS0169, IDE0051, IDE0044 // Kept for the outcome rules that use it.
    private bool gameWin;
#pragma warning restore CS0169, IDE0051, IDE0044
}
