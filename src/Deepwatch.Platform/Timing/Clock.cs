namespace Deepwatch.Platform.Timing;

/// <summary>
/// The engine's clock. Game time is scaled and stands still at time scale 0; unscaled and
/// real time do not. Inside a fixed step the frame time reads as the fixed step.
/// </summary>
public sealed class Clock
{
    /// <summary>A stalled or minimised window must not make the game jump.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Slack for accumulated float frame times, so a 1 s wait in 0.02 s frames ends on frame 50.</summary>
    internal const double Slack = 1e-5;

    private readonly IRealTimeSource _source;
    private readonly double _origin;
    private float _timeScale = 1f;
    private float _deltaTime;

    public Clock(IRealTimeSource source)
    {
        _source = source;
        _origin = source.Now;
    }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Game time in seconds: the sum of scaled frame times.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Game time at the start of the current fixed step (advances by the fixed step).</summary>
    public double FixedTime { get; internal set; }

    public double RealtimeSinceStartup => _source.Now - _origin;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
        {
            frameTime = 0f;
        }
        UnscaledDeltaTime = MathF.Min(frameTime, MaxFrameTime);
        _deltaTime = UnscaledDeltaTime * _timeScale;
        Time += _deltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
