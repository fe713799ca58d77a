namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// Follows the window's focus and minimised state and says when they change, so the host tells
/// the engine (focus, pause) and silences the game in the background exactly once per change.
/// </summary>
internal sealed class FocusTracker
{
    public bool Focused { get; private set; } = true;

    public bool Minimised { get; private set; }

    /// <summary>Whether the game should be silent now, given the "mute in background" setting.</summary>
    public bool ShouldMute(bool muteInBackground) => muteInBackground && (!Focused || Minimised);

    public FocusChange Update(bool focused, bool minimised)
    {
        var change = FocusChange.None;
        if (focused != Focused)
        {
            change |= focused ? FocusChange.FocusGained : FocusChange.FocusLost;
            Focused = focused;
        }
        if (minimised != Minimised)
        {
            change |= minimised ? FocusChange.Minimised : FocusChange.Restored;
            Minimised = minimised;
        }
        return change;
    }
}

[Flags]
internal enum FocusChange
{
    None = 0,
    FocusLost = 1,
    FocusGained = 2,
    Minimised = 4,
    Restored = 8,
}
