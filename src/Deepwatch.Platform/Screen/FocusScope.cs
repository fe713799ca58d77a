using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad move between (a screen, a dialog, a popup).
/// Of the open scopes, the one opened last is in front and owns the focus; a control belongs to the
/// nearest scope above it. Closing a scope hands the focus back to the one behind it, where the
/// control focused before comes back.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Focused first when the scope comes to the front; the first control in reading order unless set.</summary>
    public Selectable? DefaultSelection { get; set; }

    /// <summary>Pressed by the back key while the scope is in front (a dialog's "No", a screen's "Back"); none lets the key through.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>When the scope came to the front last; later is further in front.</summary>
    internal long OpenedAt { get; private set; }

    /// <summary>The control focused when the scope was last in front.</summary>
    internal Selectable? Remembered { get; set; }

    protected internal override void OnEnable()
    {
        var registry = FocusScopes.Of(Engine);
        OpenedAt = ++registry.Clock;
        registry.Open.Add(this);
    }

    protected internal override void OnDisable() => FocusScopes.Of(Engine).Open.Remove(this);
}

/// <summary>The open focus scopes of one engine.</summary>
internal sealed class FocusScopes
{
    public readonly List<FocusScope> Open = [];
    public long Clock;

    public static FocusScopes Of(Engine engine) => engine.Globals.GetOrCreate(static () => new FocusScopes());

    /// <summary>The scope in front: the one opened last that is still open.</summary>
    public FocusScope? Front()
    {
        FocusScope? front = null;
        foreach (var scope in Open)
        {
            if (scope.IsActiveAndEnabled && (front is null || scope.OpenedAt > front.OpenedAt))
            {
                front = scope;
            }
        }
        return front;
    }
}
