using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Harness;

/// <summary>
/// A fresh engine for one test: manual real time, a memory store, a log that is checked at the
/// end. Frames are stepped at a fixed frame time (0.02 s unless set), so runs are exact.
/// A behaviour that threw (an error in the log) fails the test when the harness is disposed.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public const string FixtureScene = "Fixture";

    private readonly List<(string Name, Action<Scene> Build)> _fixtures = [];
    private bool _expectFaults;

    public TestEngine(float frameTime = 0.02f, ISettingsStore? store = null, int seed = 1)
    {
        FrameTime = frameTime;
        Store = store ?? new MemorySettingsStore();
        Engine = new Engine(new EngineOptions
        {
            TimeSource = RealTime,
            LoggerFactory = Log,
            Seed = seed,
            Store = Store,
        });
    }

    public Engine Engine { get; }

    public ManualTimeSource RealTime { get; } = new();

    public RecordingLoggerFactory Log { get; } = new();

    public ISettingsStore Store { get; }

    public float FrameTime { get; set; }

    public InputChannel Virtual => Engine.Input.Virtual;

    public InputChannel Device => Engine.Input.Device;

    public Clock Time => Engine.Time;

    /// <summary>Registers a scene by name (in call order, so the first gets build index 0).</summary>
    public TestEngine Register(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        return this;
    }

    /// <summary>Builds a one-off scene from a builder and opens it.</summary>
    public Scene Load(Action<Scene> build)
    {
        string name = FixtureScene + _fixtures.Count;
        _fixtures.Add((name, build));
        Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadScene(name);
        return Engine.ActiveScene;
    }

    public void LoadScene(string name) => Engine.Scenes.LoadScene(name);

    /// <summary>Steps frames; real time moves with each frame's time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RealTime.Advance(FrameTime);
            Engine.Step(FrameTime);
        }
    }

    /// <summary>Steps until the given seconds of game time have passed (whole frames).</summary>
    public int RunGameSeconds(double seconds, int maxFrames = 100_000)
    {
        double end = Engine.Time.Time + seconds - 1e-6;
        return RunUntil(() => Engine.Time.Time >= end, maxFrames);
    }

    /// <summary>Steps until the given seconds of real time have passed (whole frames).</summary>
    public int RunRealSeconds(double seconds, int maxFrames = 100_000)
    {
        double end = Engine.Time.RealtimeSinceStartup + seconds - 1e-6;
        return RunUntil(() => Engine.Time.RealtimeSinceStartup >= end, maxFrames);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }
            Step();
        }
        if (condition())
        {
            return maxFrames;
        }
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    public SceneObject Create(string name, Transform? parent = null) => Engine.CreateObject(name, parent);

    /// <summary>Says that this test provokes behaviour faults on purpose.</summary>
    public void ExpectFaults() => _expectFaults = true;

    public void Dispose()
    {
        var faults = Log.AtLeast(LogLevel.Error).ToList();
        Engine.Dispose();
        if (faults.Count > 0 && !_expectFaults)
        {
            throw new InvalidOperationException("Errors were logged during the test:\n" +
                string.Join("\n", faults.Select(f => $"{f.Category}: {f.Message}\n{f.Error}")));
        }
    }
}
