using Deepwatch.Game.Content;
using Deepwatch.Game.State;
using Deepwatch.Tests.Harness;
using AutopilotBehaviour = Deepwatch.Game.Content.Autopilot.Autopilot;

namespace Deepwatch.Tests.Game.Content.Autopilot;

/// <summary>The real game on a fresh installation (an empty store), recording services and an autopilot at the main menu.</summary>
internal sealed class AutopilotFixture : IDisposable
{
    public AutopilotFixture(int seed = 7, Action<TestEngine>? services = null)
    {
        T = new TestEngine(seed: seed);
        T.Engine.MakeCurrent();
        Services = new RecordingServices(T.Engine);
        services?.Invoke(T);
        GameContent.Register(T.Engine);
        T.LoadScene(SceneNames.MainMenu);
        Pilot = AutopilotBehaviour.Attach(T.Engine);
    }

    public TestEngine T { get; }

    public RecordingServices Services { get; }

    public AutopilotBehaviour Pilot { get; }

    public string ActiveScene => T.Engine.ActiveScene.Name;

    /// <summary>Steps until the condition holds; fails with the autopilot's figures after the frame limit.</summary>
    public int RunUntil(Func<bool> condition, int frameLimit)
    {
        try
        {
            return T.RunUntil(condition, frameLimit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Not reached within {frameLimit} frames, in {ActiveScene}: {Pilot.Figures.Summary()}");
        }
    }

    public void Dispose() => T.Dispose();
}
