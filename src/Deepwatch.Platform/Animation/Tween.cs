using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Animation;

/// <summary>
/// One value animation, made by <see cref="TweenRunner"/>. Set it up with the chained calls right
/// after making it; it takes its start value when it begins (after its delay). Kill it, pause it and
/// play it through this handle, or all tweens of its object through the runner.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private readonly TweenProperty _property;
    private readonly Transform? _transform;
    private readonly Axis _axis;
    private readonly Vector3 _to;
    private readonly Func<float>? _getter;
    private readonly Action<float>? _setter;
    private readonly int _createdFrame;
    private Vector3 _from;
    private float _duration;
    private float _delayLeft;
    // Double, so a loop of hours (a slow spin to 150000°) still advances by exact frame times.
    private double _elapsed;
    private int _loops = 1;
    private int _loopsDone;
    private LoopType _loopType;
    private Ease _ease;
    private bool _speedBased;
    private bool _started;
    private bool _killed;
    private Action? _onComplete;
    private Action? _onLoop;

    private const float Slack = 1e-5f;

    private Tween(TweenRunner runner, SceneObject? target, TweenProperty property, float duration, int createdFrame)
    {
        _runner = runner;
        Target = target;
        _property = property;
        _duration = duration;
        _createdFrame = createdFrame;
    }

    internal Tween(TweenRunner runner, Transform transform, TweenProperty property, Axis axis, Vector3 to, float duration, int createdFrame)
        : this(runner, transform.SceneObject, property, duration, createdFrame)
    {
        _transform = transform;
        _axis = axis;
        _to = to;
    }

    internal Tween(TweenRunner runner, SceneObject? target, Func<float> getter, Action<float> setter, float to, float duration, int createdFrame)
        : this(runner, target, TweenProperty.Value, duration, createdFrame)
    {
        _getter = getter;
        _setter = setter;
        _to = new Vector3(to, 0f, 0f);
    }

    /// <summary>The object this tween belongs to; its tweens can be paused, played and killed together.</summary>
    public SceneObject? Target { get; }

    /// <summary>Neither killed nor finished.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>All its loops are done (never for an endless tween).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Killed, or its object is destroyed.</summary>
    public bool IsKilled => _killed || Target is { IsDestroyed: true };

    /// <summary>Runs on unscaled time: it goes on while the time scale is 0.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => _loopsDone;

    /// <summary>The length of one loop in seconds, once the tween has begun (a speed turns into a length then).</summary>
    public float Duration => _speedBased && !_started ? float.NaN : _duration;

    /// <summary>Stops it where it is; no completion call.</summary>
    public void Kill() => _killed = true;

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before it begins (in the tween's own time).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!_started)
        {
            _delayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }
        return this;
    }

    /// <summary>How many times it plays in all (−1: without end), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        return this;
    }

    /// <summary>Reads the length given at creation as a speed: units (or degrees) per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (!_started)
        {
            _speedBased = speedBased;
        }
        return this;
    }

    /// <summary>Runs on unscaled frame time, so it goes on while the game is paused.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Called once, when the last loop ends.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Sends a message by name to an object when the last loop ends.</summary>
    public Tween OnComplete(SceneObject receiver, string methodName)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _onComplete = () => receiver.SendMessage(methodName);
        return this;
    }

    /// <summary>Called each time a loop ends, the last one included.</summary>
    public Tween OnLoop(Action action)
    {
        _onLoop = action;
        return this;
    }

    /// <summary>Advances by one frame's time; false once it is finished or killed.</summary>
    internal bool Advance(float frameTime, int frame)
    {
        if (IsKilled || IsComplete)
        {
            return false;
        }
        if (Target is not null)
        {
            if (Target.IsDestroyed)
            {
                _killed = true;
                return false;
            }
            // An inactive object's tweens hold still until it is active again.
            if (!Target.ActiveInHierarchy)
            {
                return true;
            }
        }
        if (IsPaused || frame == _createdFrame || !(frameTime > 0f))
        {
            // A tween made during a frame counts its time from that frame on.
            return true;
        }
        float time = frameTime;
        if (!_started)
        {
            _delayLeft -= time;
            if (_delayLeft > 0f)
            {
                return true;
            }
            time = -_delayLeft;
            _delayLeft = 0f;
            Begin();
        }
        _elapsed += time;
        return Run();
    }

    private void Begin()
    {
        _started = true;
        _from = Read();
        if (_property is TweenProperty.LocalEuler or TweenProperty.WorldEuler)
        {
            // Start near zero, so a small target turns the short way; targets past 360° still spin.
            _from = new Vector3(Signed(_from.X), Signed(_from.Y), Signed(_from.Z));
        }
        if (_speedBased)
        {
            float speed = _duration;
            float distance = Distance();
            _duration = !(speed > 0f) || !float.IsFinite(speed) ? float.PositiveInfinity : distance / speed;
        }
        else if (!float.IsFinite(_duration) || _duration < 0f)
        {
            _duration = 0f;
        }
    }

    private bool Run()
    {
        if (float.IsPositiveInfinity(_duration))
        {
            // No speed: it never moves and never ends, like a zero-speed spin.
            return true;
        }
        if (_duration <= 0f)
        {
            // No length: one loop per frame, at its end value.
            _elapsed = 0.0;
            Apply(_loopType == LoopType.Yoyo && _loopsDone % 2 == 1 ? 0f : 1f);
            return EndLoop();
        }
        // A long frame may finish several loops; the left-over time carries into the next.
        int guard = 0;
        // The slack keeps a 1 s tween in 0.02 s frames ending on frame 50, despite float sums.
        while (_elapsed + Slack >= _duration)
        {
            _elapsed = Math.Max(0.0, _elapsed - _duration);
            bool backwards = _loopType == LoopType.Yoyo && _loopsDone % 2 == 1;
            Apply(backwards ? 0f : 1f);
            if (!EndLoop() || IsKilled || IsPaused)
            {
                return !IsComplete && !IsKilled;
            }
            if (++guard >= 1000)
            {
                _elapsed %= _duration;
            }
        }
        float progress = (float)(_elapsed / _duration);
        bool reverse = _loopType == LoopType.Yoyo && _loopsDone % 2 == 1;
        Apply(Easing.Evaluate(_ease, reverse ? 1f - progress : progress));
        return true;
    }

    /// <summary>Counts a finished loop; false when that was the last.</summary>
    private bool EndLoop()
    {
        _loopsDone++;
        Invoke(_onLoop);
        if (_loops >= 0 && _loopsDone >= _loops)
        {
            IsComplete = true;
            Invoke(_onComplete);
            return false;
        }
        return true;
    }

    private void Invoke(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception error)
        {
            _killed = true;
            _runner.ReportFault(this, error);
        }
    }

    private Vector3 Read()
    {
        var t = _transform;
        switch (_property)
        {
            case TweenProperty.LocalAxis:
                return t!.LocalPosition;
            case TweenProperty.LocalPosition:
                return t!.LocalPosition;
            case TweenProperty.Position:
                return t!.Position;
            case TweenProperty.LocalScale:
                return t!.LocalScale;
            case TweenProperty.LocalEuler:
                return t!.LocalEulerAngles;
            case TweenProperty.WorldEuler:
                return t!.EulerAngles;
            default:
                return new Vector3(_getter!(), 0f, 0f);
        }
    }

    private float Distance()
    {
        var delta = _to - _from;
        switch (_property)
        {
            case TweenProperty.LocalAxis:
                return MathF.Abs(Component(delta, _axis));
            case TweenProperty.LocalEuler:
            case TweenProperty.WorldEuler:
                // Degrees per second on the axis that turns furthest.
                return MathF.Max(MathF.Abs(delta.X), MathF.Max(MathF.Abs(delta.Y), MathF.Abs(delta.Z)));
            case TweenProperty.Value:
                return MathF.Abs(delta.X);
            default:
                return delta.Length();
        }
    }

    private void Apply(float eased)
    {
        var t = _transform;
        var value = _from + (_to - _from) * eased;
        if (IsKilled)
        {
            return;
        }
        try
        {
            switch (_property)
            {
                case TweenProperty.LocalAxis:
                    var position = t!.LocalPosition;
                    float component = Component(_from, _axis) + (Component(_to, _axis) - Component(_from, _axis)) * eased;
                    t.LocalPosition = _axis switch
                    {
                        Axis.X => position with { X = component },
                        Axis.Y => position with { Y = component },
                        _ => position with { Z = component },
                    };
                    break;
                case TweenProperty.LocalPosition:
                    t!.LocalPosition = value;
                    break;
                case TweenProperty.Position:
                    t!.Position = value;
                    break;
                case TweenProperty.LocalScale:
                    t!.LocalScale = value;
                    break;
                case TweenProperty.LocalEuler:
                    t!.LocalRotation = MathUtil.Euler(value);
                    break;
                case TweenProperty.WorldEuler:
                    t!.Rotation = MathUtil.Euler(value);
                    break;
                default:
                    _setter!(value.X);
                    break;
            }
        }
        catch (Exception error)
        {
            _killed = true;
            _runner.ReportFault(this, error);
        }
    }

    private static float Component(Vector3 v, Axis axis) => axis switch
    {
        Axis.X => v.X,
        Axis.Y => v.Y,
        _ => v.Z,
    };

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

internal enum TweenProperty
{
    LocalAxis,
    LocalPosition,
    Position,
    LocalScale,
    LocalEuler,
    WorldEuler,
    Value,
}
