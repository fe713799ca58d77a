using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Menus;

/// <summary>The hangar's facts about each submarine: name, a line about it, and its four stats before and after the upgrade.</summary>
public static class SubmarineFacts
{
    public static readonly string[] Names = [.. Fleet.Names.Select(n => n.ToUpperInvariant())];

    public static readonly string[] Lines =
    [
        "Small, quick and forgiving. Every captain starts here.",
        "A hunter's hull: lean, fast and sharp in the turn.",
        "Balanced in every way, with twin launch tubes.",
        "Heavy plating and a punch to match it.",
        "The flagship. Nothing in the deep outguns it.",
    ];

    public static readonly string[] StatNames = ["SPEED", "ARMOUR", "FIREPOWER", "AGILITY"];

    /// <summary>Per submarine, per stat: the bar's length before and after the upgrade.</summary>
    public static readonly (float Before, float After)[][] Stats =
    [
        [(0.42f, 0.55f), (0.38f, 0.5f), (0.34f, 0.48f), (0.62f, 0.72f)],
        [(0.58f, 0.7f), (0.44f, 0.56f), (0.46f, 0.6f), (0.7f, 0.8f)],
        [(0.6f, 0.72f), (0.6f, 0.72f), (0.6f, 0.74f), (0.56f, 0.68f)],
        [(0.66f, 0.78f), (0.76f, 0.88f), (0.72f, 0.84f), (0.5f, 0.62f)],
        [(0.82f, 0.94f), (0.8f, 0.92f), (0.86f, 0.98f), (0.64f, 0.78f)],
    ];
}

/// <summary>
/// The name plate of the submarine on display: its name, its place in the line, a line about it,
/// and "OWNED" or "UPGRADED" beside the price the selection screen shows while it is locked.
/// Only repaints when the submarine or its keys change.
/// </summary>
public sealed class HangarNameplate : Behaviour
{
    public Text title = null!;
    public Text place = null!;
    public Text line = null!;
    public SceneObject owned = null!;
    public SceneObject upgraded = null!;

    /// <summary>Shown in the stats panel where the refit price and button stood.</summary>
    public SceneObject refitDone = null!;

    private int _shown = -1;
    private int _state = -1;

    protected internal override void Update()
    {
        int submarine = GameManager.Instance.Submarine;
        if (submarine is < 1 or > 5)
        {
            return;
        }
        int state = (SavedProgress.IsSubmarineUnlocked(submarine) ? 1 : 0) + (SavedProgress.IsSubmarineUpgraded(submarine) ? 2 : 0);
        if (submarine == _shown && state == _state)
        {
            return;
        }
        _shown = submarine;
        _state = state;
        title.Value = SubmarineFacts.Names[submarine - 1];
        place.Value = submarine + " / 5";
        line.Value = SubmarineFacts.Lines[submarine - 1];
        bool isOwned = (state & 1) != 0;
        bool isUpgraded = isOwned && (state & 2) != 0;
        owned.SetActive(isOwned);
        upgraded.SetActive(isUpgraded);
        // A lone badge sits in the middle; two share the line.
        var rect = owned.GetBehaviour<Deepwatch.Platform.Screen.UiRect>();
        if (rect is not null)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = isUpgraded ? -90f : 0f };
        }
        if (refitDone.IsAlive())
        {
            refitDone.SetActive((state & 2) != 0);
        }
    }
}

/// <summary>Turns the stand, with whatever stands on it, slowly about the vertical.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 16f;

    protected internal override void Update() => Transform.Rotate(0f, DegreesPerSecond * Engine.Time.DeltaTime, 0f, Space.World);
}
