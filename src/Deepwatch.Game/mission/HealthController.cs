using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The health bar of the player's submarine: fills with the hit points left, turns yellow and then
/// red as they fall, shows the low-health warning, and settles the loss 2 s after the submarine is gone.
/// </summary>
public sealed class HealthController : Behaviour
{
    public const float FailDelay = 2f;
    public const float WarningBelow = 0.35f;
    public const float YellowBelow = 0.6f;
    public const float RedBelow = 0.3f;

    public float Maxhealth = 100f;
    public Image filling = null!;
    public bool once;
    public SceneObject lowHealth = null!;
    private DamageReceiver? m_Player_health;
    public float CurrentHealth;

    public static HealthController Static
    {
        get => SceneStatic<HealthController>.Value;
        set => SceneStatic<HealthController>.Value = value;
    }

    public static Color Healthy => Color.Green;

    public static Color Wounded => Color.Yellow;

    public static Color Critical => Color.Red;

    protected internal override void Awake()
    {
        // Registered on creation as well, so a revive in any start order finds the bar.
        Static = this;
    }

    protected internal override void Start()
    {
        Static = this;
        once = false;
        filling = GetBehaviour<Image>()!;
        if (filling is not null)
        {
            filling.Color = Healthy;
        }
    }

    protected internal override void Update()
    {
        var controller = Game_Controller.Static;
        if (!controller.IsAlive())
        {
            return;
        }
        var player = controller.Player;
        if (player.IsAlive())
        {
            FollowHitPoints(player);
        }
        else if (!once)
        {
            SubmarineLost();
        }
        if (filling is null)
        {
            return;
        }
        ShowWarning(filling.FillAmount);
        Colour(filling.FillAmount);
    }

    /// <summary>Settles the loss, unless the level was won meanwhile.</summary>
    public void LevelFail()
    {
        if (!GameManager.Instance.win)
        {
            GamePlayScript.Static?.LevelFail();
        }
    }

    private void FollowHitPoints(SceneObject player)
    {
        m_Player_health = player.GetBehaviour<DamageReceiver>();
        if (m_Player_health is null)
        {
            return;
        }
        int hp = m_Player_health.HP;
        // At 1 hit point or less the bar keeps the last value it showed.
        if (hp >= 2)
        {
            CurrentHealth = hp / Maxhealth;
            if (filling is not null)
            {
                filling.FillAmount = CurrentHealth;
            }
        }
    }

    private void SubmarineLost()
    {
        once = true;
        if (filling is not null)
        {
            filling.FillAmount = 0f;
        }
        SceneParts.Activate(GamePlayScript.Static?.ZeroAlphaImage);
        Invoke(nameof(LevelFail), FailDelay);
    }

    private void ShowWarning(float fill)
    {
        if (!lowHealth.IsAlive())
        {
            return;
        }
        bool wanted = fill < WarningBelow;
        if (wanted != lowHealth.ActiveSelf)
        {
            lowHealth.SetActive(wanted);
        }
    }

    private void Colour(float fill)
    {
        // Exactly 0.3 (and 0.6 or more) keep the colour they had.
        if (fill < YellowBelow && fill > RedBelow)
        {
            filling.Color = Wounded;
        }
        else if (fill < RedBelow)
        {
            filling.Color = Critical;
        }
    }
}
