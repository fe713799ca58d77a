using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Weapons;

/// <summary>What the lock marker shows.</summary>
public enum LockShape
{
    None,

    /// <summary>An open bracket: the sight line is on an object that is not an enemy.</summary>
    Bracket,

    /// <summary>A closed diamond: an enemy is locked.</summary>
    Diamond,
}

/// <summary>
/// Makes the lock readable without colour: the marker takes a shape by state, a rising tone and
/// a rumble pulse mark a lock gained, a falling tone a lock lost. It only watches the sight line
/// and the lock outputs (after every update of the frame); the lock itself is the sight line's.
/// </summary>
public sealed class LockCues : Behaviour
{
    /// <summary>The sight line; when it is gone (a new submarine) the one in the scene is taken.</summary>
    public ScreenToRay? Sight;

    /// <summary>The lock marker the sight line shows and hides; the sight line's own when not set.</summary>
    public SceneObject? Marker;

    /// <summary>The bracket, built next to the marker when not set.</summary>
    public Image? Bracket;

    /// <summary>Plays the tones; one is added to this object when not set.</summary>
    public AudioSource? Audio;

    public AudioClip LockGainedTone = CueSounds.LockGained;

    public AudioClip LockLostTone = CueSounds.LockLost;

    public float RumbleStrength = 0.45f;

    public float RumbleSeconds = 0.12f;

    private Image? _diamond;
    private bool _wasLocked;
    private Transform? _lastTarget;

    public LockShape Shape { get; private set; }

    protected internal override void Awake()
    {
        Audio ??= SceneObject.GetBehaviour<AudioSource>() ?? SceneObject.AddBehaviour<AudioSource>(a => a.PlayOnAwake = false);
    }

    protected internal override void Start()
    {
        FindSight();
        BuildShapes();
        ShowBracket(false);
    }

    /// <summary>Gives the marker its diamond and a bracket beside it, once there is a marker.</summary>
    private void BuildShapes()
    {
        Marker ??= Sight?._lock;
        if (_diamond is null && Marker.IsAlive())
        {
            _diamond = DiamondOn(Marker!);
            Bracket ??= BracketBeside(Marker!);
        }
    }

    protected internal override void OnDisable() => ShowBracket(false);

    protected internal override void LateUpdate()
    {
        FindSight();
        if (_diamond is null)
        {
            BuildShapes();
        }
        var state = GameManager.Instance;
        var target = state.TargetLock ? Game_Controller.Static?.Target : null;
        bool locked = state.TargetLock;
        Shape = locked ? LockShape.Diamond : SightOnObject() ? LockShape.Bracket : LockShape.None;
        ShowBracket(Shape == LockShape.Bracket);
        Tint();
        if (locked && (!_wasLocked || !ReferenceEquals(target, _lastTarget)))
        {
            Gained();
        }
        else if (!locked && _wasLocked)
        {
            Audio?.PlayOneShot(LockLostTone);
        }
        _wasLocked = locked;
        _lastTarget = target;
    }

    private void Gained()
    {
        Audio?.PlayOneShot(LockGainedTone);
        Engine.Rumble().Pulse(RumbleStrength, RumbleSeconds);
    }

    private void FindSight()
    {
        if (!Sight.IsAlive())
        {
            Sight = Engine.FindBehaviour<ScreenToRay>();
        }
    }

    /// <summary>The same query the sight line makes; an enemy on it is the diamond's business.</summary>
    private bool SightOnObject()
    {
        if (!Sight.IsAlive() || !Sight!.IsActiveAndEnabled)
        {
            return false;
        }
        var origin = Sight.Transform;
        return Sight.SceneObject.Scene.Physics.Raycast(origin.Position, origin.Forward, out _, Sight.Length, Sight.layerMask);
    }

    private void ShowBracket(bool show)
    {
        if (Bracket.IsAlive() && Bracket!.SceneObject.ActiveSelf != show)
        {
            Bracket.SceneObject.SetActive(show);
        }
    }

    private void Tint()
    {
        var palette = MarkerPalette.For(Engine.Options().Current.ColourSafePalette);
        if (_diamond.IsAlive())
        {
            _diamond!.Color = palette.Locked;
        }
        if (Bracket.IsAlive())
        {
            Bracket!.Color = palette.Sighted;
        }
    }

    /// <summary>The marker's own picture becomes the diamond; a marker without one gets a child that fills it.</summary>
    private Image DiamondOn(SceneObject marker)
    {
        var image = marker.GetBehaviour<Image>();
        if (image is null)
        {
            var child = Engine.CreateObject("Lock diamond", marker.Transform);
            child.AddBehaviour<UiRect>().Stretch();
            image = child.AddBehaviour<Image>();
        }
        image.Sprite = CueShapes.Diamond();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A bracket in the marker's place, under the same parent.</summary>
    private Image BracketBeside(SceneObject marker)
    {
        var bracket = Engine.CreateObject("Sight bracket", marker.Transform.Parent);
        var rect = bracket.AddBehaviour<UiRect>();
        if (marker.GetBehaviour<UiRect>() is { } place)
        {
            rect.AnchorMin = place.AnchorMin;
            rect.AnchorMax = place.AnchorMax;
            rect.Pivot = place.Pivot;
            rect.SizeDelta = place.SizeDelta;
            rect.AnchoredPosition = place.AnchoredPosition;
        }
        return bracket.AddBehaviour<Image>(i =>
        {
            i.Sprite = CueShapes.Bracket();
            i.RaycastTarget = false;
        });
    }
}
