using Deepwatch.Platform.Timing;

namespace Deepwatch.Game.Effects;

/// <summary>
/// A wait of game time that one routine reuses for each of its waits, so an endless pulse allocates
/// nothing per cycle. Like a wait of seconds it stands still while the time scale is 0.
/// </summary>
internal sealed class GameClockWait(Clock clock) : IPendingOperation
{
    private double _wakeAt;

    // The engine's own allowance for summed frame times: a 1 s wait in 0.02 s frames ends on frame 50.
    public bool IsDone => clock.Time + Clock.Slack >= _wakeAt;

    /// <summary>Starts the wait from now; yield the returned object.</summary>
    public GameClockWait For(float seconds)
    {
        _wakeAt = clock.Time + seconds;
        return this;
    }
}
