using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Enemies;

/// <summary>An enemy craft's weapon. Stand-in until the shared launcher record is available.</summary>
public sealed class EnemyMissileLauncher : Behaviour
{
    internal int Requests;

    /// <summary>A paired shot through the shot gate.</summary>
    public void AutoShootMissile() => Requests++;
}
