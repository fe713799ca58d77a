using System.Diagnostics;

namespace Deepwatch.Platform.Timing;

/// <summary>Where real time comes from: a stopwatch in the game, a hand-driven value in tests.</summary>
public interface IRealTimeSource
{
    /// <summary>Seconds since some fixed origin; never goes backwards.</summary>
    double Now { get; }
}

public sealed class StopwatchTimeSource : IRealTimeSource
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}

public sealed class ManualTimeSource : IRealTimeSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Real time only moves forward.");
        }
        Now += seconds;
    }
}
