using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deepwatch.Platform.Core;

public sealed class EngineOptions
{
    /// <summary>Real time; tests pass a <see cref="ManualTimeSource"/>.</summary>
    public IRealTimeSource TimeSource { get; init; } = new StopwatchTimeSource();

    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>Seed of the engine's random numbers; the same seed replays the same run.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>The saved-settings store; an in-memory one when not given.</summary>
    public ISettingsStore? Store { get; init; }
}
