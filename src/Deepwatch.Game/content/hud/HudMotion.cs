using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>Lights an image while an on-screen stick or hold button is held, so a touch shows.</summary>
public sealed class HeldTint : Behaviour
{
    public Image? Target;
    public OnScreenButton? Button;
    public OnScreenStick? Stick;
    public Color Normal = Color.White;
    public Color Held = Color.White;

    protected internal override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }
        bool held = (Button is not null && Button.IsHeld) || (Stick is not null && Stick.IsHeld);
        Target.Color = held ? Held : Normal;
    }
}

/// <summary>
/// Breathes a group's opacity between two values (warnings, attention on a new control). It runs
/// on real time, so it goes on while the game is paused. With a <see cref="Gate"/> it pulses only
/// while that behaviour is enabled, for <see cref="Duration"/> seconds when that is above 0, and
/// rests at <see cref="Rest"/> otherwise.
/// </summary>
public sealed class HudPulse : Behaviour
{
    public UiGroup? Group;
    public Behaviour? Gate;
    public float Low = 0.35f;
    public float High = 1f;
    public float Rest = 1f;
    public float Period = 1f;
    public float Duration;

    private float _phase;
    private float _elapsed;

    protected internal override void OnEnable()
    {
        _phase = 0f;
        _elapsed = 0f;
    }

    protected internal override void Update()
    {
        if (Group is null || !(Period > 0f))
        {
            return;
        }
        if (Gate is not null && !Gate.Enabled)
        {
            Group.Alpha = Rest;
            return;
        }
        float dt = Engine.Time.UnscaledDeltaTime;
        _elapsed += dt;
        if (Duration > 0f && _elapsed >= Duration)
        {
            Group.Alpha = Rest;
            return;
        }
        _phase = (_phase + dt / Period) % 1f;
        float wave = 0.5f - 0.5f * MathF.Cos(_phase * MathF.PI * 2f);
        Group.Alpha = Low + (High - Low) * wave;
    }
}

/// <summary>A ring that fills and empties round and round on real time (the loading screens' spinner).</summary>
public sealed class LoadingSpinner : Behaviour
{
    public Image? Ring;
    public float Period = 1.4f;

    private float _phase;

    protected internal override void Update()
    {
        if (Ring is null || !(Period > 0f))
        {
            return;
        }
        _phase = (_phase + Engine.Time.UnscaledDeltaTime / Period) % 2f;
        // First half: grows clockwise; second half: shrinks from the other end.
        bool growing = _phase < 1f;
        Ring.FillClockwise = growing;
        Ring.FillAmount = growing ? _phase : 2f - _phase;
    }
}

/// <summary>Fades its group in over a moment each time its object is shown (popups come up while the game is paused, so on real time).</summary>
public sealed class FadeIn : Behaviour
{
    public UiGroup? Group;
    public float Duration = 0.18f;

    private float _elapsed;

    protected internal override void OnEnable()
    {
        _elapsed = 0f;
        if (Group is not null)
        {
            Group.Alpha = Duration > 0f ? 0f : 1f;
        }
    }

    protected internal override void Update()
    {
        if (Group is null || Group.Alpha >= 1f)
        {
            return;
        }
        _elapsed += Engine.Time.UnscaledDeltaTime;
        Group.Alpha = Duration > 0f ? _elapsed / Duration : 1f;
    }
}

/// <summary>Lights the label of the lever's current position and dims the others.</summary>
public sealed class LeverReadout : Behaviour
{
    public Slider? Lever;
    public Text?[] Labels = [];
    public float FirstPosition = 1f;
    public Color Current = Color.White;
    public Color Other = Color.Gray;

    private float _shown = float.NaN;

    protected internal override void LateUpdate()
    {
        if (Lever is null || Lever.Value == _shown)
        {
            return;
        }
        _shown = Lever.Value;
        for (int i = 0; i < Labels.Length; i++)
        {
            if (Labels[i] is { } label)
            {
                bool current = FirstPosition + i == _shown;
                label.Color = current ? Current : Other;
                label.Bold = current;
            }
        }
    }
}
