using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>
/// Eases a screen element into place each time it is shown: after a delay it glides from an offset
/// to where it belongs and fades in, in real time. Hidden again, it is back in its place at once.
/// </summary>
public sealed class EaseIn : Behaviour
{
    public float Delay;
    public float Duration = 0.4f;
    public Vector2 Offset = new(-60f, 0f);

    private Vector2 _rest;
    private bool _hasRest;
    private float _time;

    protected internal override void OnEnable()
    {
        var rect = GetBehaviour<UiRect>();
        if (rect is not null && !_hasRest)
        {
            _rest = rect.AnchoredPosition;
            _hasRest = true;
        }
        _time = -Delay;
        Apply(0f);
    }

    protected internal override void Update()
    {
        if (_time >= Duration)
        {
            return;
        }
        _time += Engine.Time.UnscaledDeltaTime;
        Apply(Math.Clamp(_time / Duration, 0f, 1f));
    }

    protected internal override void OnDisable() => Apply(1f);

    private void Apply(float t)
    {
        // Ease out: quick at first, settling gently.
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        var rect = GetBehaviour<UiRect>();
        if (rect is not null && _hasRest)
        {
            rect.AnchoredPosition = _rest + Offset * (1f - eased);
        }
        var group = GetBehaviour<UiGroup>();
        if (group is not null)
        {
            group.Alpha = eased;
        }
    }
}
