using Deepwatch.Game.Content.Autopilot;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Gameplay;

/// <summary>
/// Plays a level with the game's own <see cref="Pilot"/>, one frame of steering before each step,
/// until a condition holds, the submarine is gone or a frame limit runs out.
/// </summary>
internal sealed class GameplayBot(TestEngine t)
{
    private readonly Pilot _pilot = new(t.Engine);

    public int Frames { get; private set; }

    public int ShotsAtLock => _pilot.ShotsAtLock;

    /// <summary>Plays until the condition holds or the submarine is gone; false when the frame limit ran out first.</summary>
    public bool PlayUntil(Func<bool> done, int frameLimit)
    {
        for (; Frames < frameLimit; Frames++)
        {
            if (done())
            {
                _pilot.Release();
                return true;
            }
            if (!Game_Controller.Static.Player.IsAlive())
            {
                _pilot.Release();
                return false;
            }
            _pilot.Steer();
            t.Step();
        }
        _pilot.Release();
        return done();
    }
}
