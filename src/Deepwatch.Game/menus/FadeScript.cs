using System.Collections;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Menus;

/// <summary>
/// A screen-wide overlay that fades in (to opaque) or out (to clear) over a second of game time,
/// after a short pause. Reached through <see cref="Static"/>.
/// </summary>
public sealed class FadeScript : Behaviour
{
    public const float StartDelay = 0.3f;
    public const float FadeTime = 1f;
    public const float FadeOutAgainDelay = 1.5f;

    public UiGroup fadeImg = null!;

    private Routine? _fade;

    public static FadeScript Static
    {
        get => SceneStatic<FadeScript>.Value;
        set => SceneStatic<FadeScript>.Value = value;
    }

    protected internal override void Awake() => Static = this;

    public void FadeIn()
    {
        fadeImg.BlocksRaycasts = true;
        fadeImg.Alpha = 0f;
        Begin(0f, 1f);
    }

    public void FadeOut()
    {
        var image = fadeImg.GetBehaviour<Image>();
        if (image is not null)
        {
            image.Enabled = true;
        }
        fadeImg.Alpha = 1f;
        Begin(1f, 0f);
    }

    // One fade at a time: a new one replaces a fade still running, so two never fight over the opacity.
    private void Begin(float start, float end)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(FadeCanvasGroup(fadeImg, start, end, FadeTime));
    }

    private IEnumerator FadeCanvasGroup(UiGroup cg, float start, float end, float lerpTime)
    {
        yield return new WaitForSeconds(StartDelay);
        double startTime = Engine.Time.Time;
        while (true)
        {
            float t = (float)((Engine.Time.Time - startTime) / lerpTime);
            cg.Alpha = MathUtil.Lerp(start, end, t);
            if (t < 1f)
            {
                yield return WaitForEndOfFrame.Instance;
                continue;
            }
            var shared = GameManager.Instance;
            if (shared.Fade)
            {
                shared.Fade = false;
                Invoke(FadeOut, FadeOutAgainDelay);
            }
            else
            {
                cg.BlocksRaycasts = false;
            }
            _fade = null;
            yield break;
        }
    }
}
