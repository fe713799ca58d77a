using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Services;

/// <summary>A short shake of the game controller, where there is one.</summary>
public interface IRumble
{
    /// <summary>Both motors at a strength from 0 to 1 for a few seconds.</summary>
    void Pulse(float strength, float seconds);
}

public static class RumbleAccess
{
    /// <summary>The controller's rumble; a machine without one ignores the pulse.</summary>
    public static IRumble Rumble(this Engine engine) => engine.Services.Get<IRumble>() ?? NoRumble.Instance;

    private sealed class NoRumble : IRumble
    {
        public static readonly NoRumble Instance = new();

        public void Pulse(float strength, float seconds)
        {
        }
    }
}
