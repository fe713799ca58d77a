using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// What a hit carries with the message "ApplyDamage": the hit points to take and who fired.
/// A dealer reuses its one record for every hit, so a receiver reads it during the message and
/// keeps no reference to it.
/// </summary>
public sealed class DamageRecord
{
    public const string ApplyDamageMessage = "ApplyDamage";

    public int Damage;
    public SceneObject? Owner;

    public DamageRecord()
    {
    }

    public DamageRecord(int damage, SceneObject? owner)
    {
        Damage = damage;
        Owner = owner;
    }
}
