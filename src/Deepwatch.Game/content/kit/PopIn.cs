using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>Eases its panel in each time it is shown: from slightly small and clear to full size and opaque, in real time.</summary>
public sealed class PopIn : Behaviour
{
    public float Duration = 0.18f;
    public float StartScale = 0.94f;

    private float _time;

    protected internal override void OnEnable()
    {
        _time = 0f;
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

    private void Apply(float t)
    {
        float eased = 1f - (1f - t) * (1f - t);
        var group = GetBehaviour<UiGroup>();
        if (group is not null)
        {
            group.Alpha = eased;
        }
        Transform.LocalScale = Vector3.One * (StartScale + (1f - StartScale) * eased);
    }
}
