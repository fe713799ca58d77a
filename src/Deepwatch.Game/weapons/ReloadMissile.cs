using Deepwatch.Game.State;

namespace Deepwatch.Game.Weapons;

/// <summary>The manual launcher's reload gauge; one per gameplay screen.</summary>
public sealed class ReloadMissile : ReloadGauge
{
    public static ReloadMissile Static
    {
        get => SceneStatic<ReloadMissile>.Value;
        set => SceneStatic<ReloadMissile>.Value = value;
    }

    protected internal override void Awake()
    {
        Static = this;
    }
}
