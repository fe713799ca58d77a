using Deepwatch.Game.State;

namespace Deepwatch.Game.Weapons;

/// <summary>The automatic launcher's reload gauge; one per gameplay screen.</summary>
public sealed class ReloadAutoMissile : ReloadGauge
{
    public static ReloadAutoMissile Static
    {
        get => SceneStatic<ReloadAutoMissile>.Value;
        set => SceneStatic<ReloadAutoMissile>.Value = value;
    }

    protected internal override void Awake()
    {
        Static = this;
    }
}
