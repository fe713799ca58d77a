using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Core;

/// <summary>
/// The catalogue of scenes by name and build index, and loading: at once (at the end of the
/// current frame when asked during one) or in the background (done on a later frame).
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string Name, Action<Scene> Build)> _catalogue = [];
    private readonly List<SceneLoadOperation> _pending = [];
    private Scene _active;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "Persistent", -1, isPersistent: true);
        _active = new Scene(engine, "Empty", -1, isPersistent: false);
    }

    public Scene ActiveScene => _active;

    /// <summary>Holds the objects that survive every load.</summary>
    public Scene Persistent { get; }

    public int SceneCount => _catalogue.Count;

    public IEnumerable<string> SceneNames => _catalogue.Select(static c => c.Name);

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene to the build list; its build index is its position in the list.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"Scene \"{name}\" is registered twice.", nameof(name));
        }
        _catalogue.Add((name, build));
        return _catalogue.Count - 1;
    }

    public int IndexOf(string name) => _catalogue.FindIndex(c => c.Name == name);

    public bool HasScene(string name) => IndexOf(name) >= 0;

    public string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _catalogue.Count
            ? _catalogue[buildIndex].Name
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There are {_catalogue.Count} scenes in the build list.");

    public void LoadScene(string name) => LoadScene(Require(name));

    /// <summary>Replaces the open scene; during a frame the switch happens at the frame's end.</summary>
    public void LoadScene(int buildIndex)
    {
        NameOf(buildIndex);
        if (_engine.IsStepping)
        {
            _pending.Add(new SceneLoadOperation(buildIndex, readyOnFrame: _engine.Time.FrameCount));
            return;
        }
        Load(buildIndex);
    }

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(Require(name));

    /// <summary>Starts a background load; it completes at the end of a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        NameOf(buildIndex);
        var operation = new SceneLoadOperation(buildIndex, readyOnFrame: _engine.Time.FrameCount + 1);
        _pending.Add(operation);
        return operation;
    }

    /// <summary>Runs at the end of every frame: finishes the loads that are due, oldest first.</summary>
    internal void CompletePendingLoads()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        int frame = _engine.Time.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var operation = _pending[i];
            if (operation.ReadyOnFrame > frame)
            {
                operation.Progress = 0.5f;
                continue;
            }
            _pending.RemoveAt(i);
            Load(operation.BuildIndex);
            operation.Complete();
            // One scene switch per frame: later requests see the new scene.
            return;
        }
    }

    private int Require(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named \"{name}\"; the scenes are: {string.Join(", ", SceneNames)}.", nameof(name));
        }
        return index;
    }

    private void Load(int buildIndex)
    {
        var (name, build) = _catalogue[buildIndex];
        var old = _active;
        _engine.Lifecycle.UnloadScene(old);
        var scene = new Scene(_engine, name, buildIndex, isPersistent: false);
        _active = scene;
        _engine.Log.LogDebug("Loading scene {Scene}", name);
        using (_engine.Lifecycle.BeginConstruction())
        {
            build(scene);
        }
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>A background scene load; routines can wait on it.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(int buildIndex, int readyOnFrame)
    {
        BuildIndex = buildIndex;
        ReadyOnFrame = readyOnFrame;
    }

    public int BuildIndex { get; }

    internal int ReadyOnFrame { get; }

    /// <summary>0 to 1; reaches 1 when the new scene is open.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
