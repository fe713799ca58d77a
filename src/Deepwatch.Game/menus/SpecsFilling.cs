using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Menus;

/// <summary>
/// One stat bar of the chosen submarine: rises from empty towards its upgraded or plain length each
/// time its panel is shown.
/// </summary>
public sealed class SpecsFilling : Behaviour
{
    /// <summary>Bar lengths per second of game time.</summary>
    public const float FillRate = 0.8f;

    public bool isUpdate;
    public float beforeUpdate;
    public float afterUpdate;

    private Image? image;

    protected internal override void OnEnable()
    {
        image = GetBehaviour<Image>();
        isUpdate = SavedProgress.IsSubmarineUpgraded(GameManager.Instance.Submarine);
    }

    protected internal override void Update()
    {
        if (image is null)
        {
            return;
        }
        float target = isUpdate ? afterUpdate : beforeUpdate;
        if (image.FillAmount < target)
        {
            image.FillAmount += Engine.Time.DeltaTime * FillRate;
        }
    }

    protected internal override void OnDisable()
    {
        if (image.IsAlive())
        {
            image!.FillAmount = 0f;
        }
    }
}
