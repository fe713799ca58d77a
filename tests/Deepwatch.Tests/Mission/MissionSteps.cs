using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Mission;

internal static class MissionSteps
{
    /// <summary>
    /// Steps the frames that make the given seconds at the harness's frame time, whatever the time
    /// scale does meanwhile: an outcome that stops time must not leave a test waiting for game time.
    /// </summary>
    public static void StepSeconds(this TestEngine t, double seconds) =>
        t.Step((int)Math.Round(seconds / t.FrameTime));
}
