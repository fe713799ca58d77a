using Deepwatch.Game.Weapons;

namespace Deepwatch.Game.Enemies;

/// <summary>
/// An enemy craft's weapon: pairs of missiles from two outlets when the craft's aiming asks for a
/// shot, limited by the shared shot gate and a magazine that reloads over
/// <see cref="LauncherRecord.ReloadTime"/>. No gauge and no template choice; the missiles home and
/// deal damage by their own behaviours.
/// </summary>
public sealed class EnemyMissileLauncher : LauncherRecord
{
    protected internal override void Update()
    {
        UpdateReload();
    }
}
