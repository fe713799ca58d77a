using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Mission;

/// <summary>The health bar of the player's submarine. Its fields; the bar's per-frame rules come with the mission flow.</summary>
public sealed class HealthController : Behaviour
{
    public float Maxhealth = 100f;
    public Image filling = null!;
    public bool once;
    public SceneObject lowHealth = null!;
    public float CurrentHealth;

    public static HealthController Static
    {
        get => SceneStatic<HealthController>.Value;
        set => SceneStatic<HealthController>.Value = value;
    }

    protected internal override void Awake()
    {
        Static = this;
    }
}
