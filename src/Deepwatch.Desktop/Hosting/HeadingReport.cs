using System.Globalization;
using Deepwatch.Game.Control;
using Deepwatch.Platform.Core;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// In an automated run, one line each time the game's time stops (the pause, the end of a level)
/// with the player's heading, so a run driven from outside can tell how the submarine was flown.
/// </summary>
internal sealed class HeadingReport(TextWriter output)
{
    private bool _stopped = true;

    /// <summary>After each frame's step.</summary>
    public void AfterStep(Engine engine)
    {
        bool stopped = engine.Time.TimeScale == 0f;
        if (stopped && !_stopped && engine.FindBehaviour<SubmarineControllerUpdated>() is { } player)
        {
            float heading = player.Transform.EulerAngles.Y;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"time stopped: player heading {heading:F1}"));
            output.Flush();
        }
        _stopped = stopped;
    }
}
