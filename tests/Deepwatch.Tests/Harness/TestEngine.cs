using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Harness;

/// <summary>
/// A fresh engine for one test: manual real time, a memory store, a log that is checked at the
/// end. Frames are stepped at a fixed frame time (0.02 s unless set), so runs are exact.
/// A behaviour that threw (an error in the log) fails the test when the harness is disposed, and so
/// does a warning the test did not declare with <see cref="ExpectWarning(string)"/>: a guard that
/// warns is a missing piece, so a fixture that trips one is not the scene it claims to be.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public const string FixtureScene = "Fixture";

    private readonly List<(string Name, Action<Scene> Build)> _fixtures = [];
    private readonly List<WarningExpectation> _expectedWarnings = [];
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

    /// <summary>
    /// Says that this test provokes a warning whose message contains <paramref name="fragment"/>
    /// (ordinal): every such warning is accepted, and the test fails if none came.
    /// </summary>
    public void ExpectWarning(string fragment) => AddExpectation(fragment, null);

    /// <summary>As <see cref="ExpectWarning(string)"/>, but exactly <paramref name="count"/> such warnings must come.</summary>
    public void ExpectWarning(string fragment, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        AddExpectation(fragment, count);
    }

    public void Dispose()
    {
        var faults = Log.AtLeast(LogLevel.Error).ToList();
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Engine.Dispose();
        var problems = new List<string>();
        if (faults.Count > 0 && !_expectFaults)
        {
            problems.Add("Errors were logged during the test:\n" +
                string.Join("\n", faults.Select(f => $"{f.Category}: {f.Message}\n{f.Error}")));
        }
        var unexpected = warnings.Where(w => !_expectedWarnings.Any(x => x.Matches(w))).ToList();
        if (unexpected.Count > 0)
        {
            problems.Add("Unexpected warnings were logged during the test:\n" +
                string.Join("\n", unexpected.Select(w => $"{w.Category}: {w.Message}")));
        }
        var unmet = _expectedWarnings.Select(x => x.Unmet(warnings)).OfType<string>().ToList();
        if (unmet.Count > 0)
        {
            problems.Add("Expected warnings did not come as declared:\n" + string.Join("\n", unmet));
        }
        if (problems.Count > 0)
        {
            throw new InvalidOperationException(string.Join("\n", problems));
        }
    }

    private void AddExpectation(string fragment, int? count)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        _expectedWarnings.Add(new WarningExpectation(fragment, count));
    }

    private sealed record WarningExpectation(string Fragment, int? Count)
    {
        public bool Matches(LogEntry warning) => warning.Message.Contains(Fragment, StringComparison.Ordinal);

        /// <summary>Why the expectation was not met, or null when it was.</summary>
        public string? Unmet(IReadOnlyList<LogEntry> warnings)
        {
            int seen = warnings.Count(Matches);
            return Count switch
            {
                null when seen == 0 => $"\"{Fragment}\": expected at least once, never logged",
                { } exact when seen != exact => $"\"{Fragment}\": expected {exact} times, logged {seen}",
                _ => null,
            };
        }
    }
}
