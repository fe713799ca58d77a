using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deepwatch.Platform.Timing;

/// <summary>
/// The engine's clock. Game time is scaled and stands still at time scale 0; unscaled and
/// real time do not. Inside a fixed step the frame time reads as the fixed step.
/// </summary>
public sealed class Clock
{
    /// <summary>A stalled or minimised window must not make the game jump.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>
    /// The frame rate the game's per-frame amounts are written for: a move of n units "per frame"
    /// is n units per 1/60 s of game time.
    /// </summary>
    public const float ReferenceFrameRate = 60f;

    /// <summary>Slack for accumulated float frame times, so a 1 s wait in 0.02 s frames ends on frame 50.</summary>
    internal const double Slack = 1e-5;

    private readonly IRealTimeSource _source;
    private readonly ILogger _log;
    private readonly double _origin;
    private float _timeScale = 1f;
    private float _deltaTime;
    private bool _badFrameTimeLogged;
    private bool _badTimeScaleLogged;

    public Clock(IRealTimeSource source, ILogger? log = null)
    {
        _source = source;
        _log = log ?? NullLogger.Instance;
        _origin = source.Now;
    }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// How many reference frames (1/60 s) of game time this frame holds: 1 for a 60 fps frame,
    /// 0 while paused, 0.42 at 144 fps (inside a fixed step, 1.2: the step's 0.02 s). Amounts given
    /// per frame are multiplied by it.
    /// </summary>
    public float FrameScale => DeltaTime * ReferenceFrameRate;

    /// <summary>
    /// Scale for 0 (paused), 1 (normal) or anything finite in between or above. A negative or
    /// not-a-number value is refused: the old scale stays and the first refusal is logged.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                if (!_badTimeScaleLogged)
                {
                    _badTimeScaleLogged = true;
                    _log.LogWarning("Time scale {Value} refused (it must be a finite number of at least 0); keeping {Current}", value, _timeScale);
                }
                return;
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

    /// <summary>
    /// The factor that, applied this frame, eases as far as <paramref name="perFrame"/> (clamped to
    /// [0, 1]) applied once every 1/60 s would: exactly it at 60 fps, 0 while paused, and the same
    /// approach over a second at any frame rate.
    /// </summary>
    public float EaseFactor(float perFrame)
    {
        if (!(perFrame > 0f))
        {
            return 0f;
        }
        if (perFrame >= 1f)
        {
            return FrameScale > 0f ? 1f : 0f;
        }
        return 1f - MathF.Pow(1f - perFrame, FrameScale);
    }

    internal void BeginFrame(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
        {
            if (!_badFrameTimeLogged)
            {
                _badFrameTimeLogged = true;
                _log.LogWarning("Frame time {FrameTime} s is not a usable length of time; that frame counts as 0 s", frameTime);
            }
            frameTime = 0f;
        }
        UnscaledDeltaTime = MathF.Min(frameTime, MaxFrameTime);
        _deltaTime = UnscaledDeltaTime * _timeScale;
        Time += _deltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
