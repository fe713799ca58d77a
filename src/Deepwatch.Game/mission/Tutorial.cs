using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>
/// A first-level hint that pulses once per run of the application: it stretches after 7 s and
/// vanishes 6 s after that. It waits for the shared <c>tag</c> flag, which nothing in the game sets yet.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public const float PulseDelay = 7f;
    public const float VanishDelay = 6f;
    public const float TweenTime = 0.1f;

    public static readonly Vector3 PulseScale = new(1f, 1.2f, 1f);

    protected internal override void Update()
    {
        var state = GameManager.Instance;
        if (SavedProgress.GetCurrentLevelNumber() != 1 || !state.tag || !state.onetime)
        {
            return;
        }
        Engine.Tweens.ScaleTo(Transform, PulseScale, TweenTime)
            .SetDelay(PulseDelay)
            .SetEase(Ease.Linear)
            .OnComplete(ScaleZero);
        state.onetime = false;
    }

    public void ScaleZero()
    {
        Engine.Tweens.ScaleTo(Transform, Vector3.Zero, TweenTime)
            .SetDelay(VanishDelay)
            .SetEase(Ease.Linear);
    }
}
