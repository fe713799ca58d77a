namespace Deepwatch.Platform.Services;

/// <summary>
/// Options kept in memory, for tests and for an engine without a host: the same rules as the
/// host's (clamping, one action per key, defaults), with the captured input fed by hand.
/// </summary>
public sealed class HeadlessGameOptions : IGameOptions
{
    private readonly BindingTable _bindings;
    private string? _captured;
    private bool _capturing;

    public HeadlessGameOptions(GameOptionValues? values = null, BindingTable? bindings = null)
    {
        Current = (values ?? GameOptionValues.Default).Clamped();
        _bindings = bindings ?? BindingTable.Standard();
    }

    public GameOptionValues Current { get; private set; }

    public event Action<GameOptionValues>? Changed;

    /// <summary>How many times the choices were saved.</summary>
    public int Saves { get; private set; }

    public IReadOnlyList<InputBinding> Bindings => _bindings.Bindings;

    public bool Capturing
    {
        get => _capturing;
        set
        {
            _capturing = value;
            _captured = null;
        }
    }

    public void Set(GameOptionValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Current = values.Clamped();
        Saves++;
        Changed?.Invoke(Current);
    }

    public IReadOnlyList<string> Rebind(string action, string key) => Saved(_bindings.BindKey(action, key));

    public IReadOnlyList<string> RebindGamepad(string action, string button) => Saved(_bindings.BindButton(action, button));

    public IReadOnlyList<string> ConflictsOf(string action, string key) => _bindings.KeyConflicts(action, key);

    public void RestoreDefaultBindings()
    {
        _bindings.RestoreDefaults();
        Saved([]);
    }

    public string? TakeCapturedInput()
    {
        var captured = _captured;
        _captured = null;
        return captured;
    }

    /// <summary>What the host does when a key is pressed during capture: "Key:W" or "Pad:RightFaceDown".</summary>
    public void Press(string input)
    {
        if (_capturing)
        {
            _captured = input;
        }
    }

    /// <summary>The actions the key drives now (as the host's input would read them).</summary>
    public IReadOnlyList<string> ActionsOfKey(string key) => _bindings.ActionsOfKey(key);

    private IReadOnlyList<string> Saved(IReadOnlyList<string> moved)
    {
        Saves++;
        Changed?.Invoke(Current);
        return moved;
    }
}
