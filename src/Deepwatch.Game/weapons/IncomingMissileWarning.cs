using System.Numerics;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Weapons;

/// <summary>
/// Warns of an enemy missile homing on the player: an arrow at the edge of the screen points at
/// the nearest one, and a beep repeats faster as it closes, from <see cref="FarInterval"/> at
/// <see cref="FarDistance"/> down to <see cref="NearInterval"/> at <see cref="NearDistance"/>.
/// Both stop in the frame no such missile is left. Beeps keep game time, so a pause holds them.
/// </summary>
public sealed class IncomingMissileWarning : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>The canvas the arrow is drawn on; the one above this object when not set.</summary>
    public Canvas? Canvas;

    /// <summary>The view the arrow points from; the main camera when not set.</summary>
    public Camera? View;

    /// <summary>The arrow, built on the canvas when not set.</summary>
    public Image? Arrow;

    /// <summary>Plays the beeps; one is added to this object when not set.</summary>
    public AudioSource? Audio;

    public AudioClip Tone = CueSounds.MissileWarning;

    public float NearDistance = 15f;

    public float FarDistance = 150f;

    /// <summary>Seconds between beeps at <see cref="NearDistance"/> or closer.</summary>
    public float NearInterval = 0.12f;

    /// <summary>Seconds between beeps at <see cref="FarDistance"/> or farther.</summary>
    public float FarInterval = 0.9f;

    /// <summary>How far inside the canvas edge the arrow sits, in canvas units.</summary>
    public float EdgeMargin = 70f;

    public float ArrowSize = 72f;

    private readonly List<EnemyMissileFollowTarget> _missiles = [];
    private Sprite[] _arrows = [];
    private float _sinceTone;
    private bool _warning;

    /// <summary>The nearest enemy missile homing on the player, or none.</summary>
    public EnemyMissileFollowTarget? Nearest { get; private set; }

    /// <summary>Seconds between beeps for the nearest missile's distance now.</summary>
    public float Interval { get; private set; }

    /// <summary>Where the arrow points on the screen, degrees from -180 (exclusive) to 180 (0 right, 90 up).</summary>
    public float ArrowAngle { get; private set; }

    protected internal override void Awake()
    {
        Audio ??= SceneObject.GetBehaviour<AudioSource>() ?? SceneObject.AddBehaviour<AudioSource>(a => a.PlayOnAwake = false);
        _arrows = new Sprite[CueShapes.ArrowDirections];
        for (int i = 0; i < _arrows.Length; i++)
        {
            _arrows[i] = CueShapes.Arrow(i);
        }
    }

    protected internal override void Start()
    {
        Canvas ??= SceneObject.GetBehaviourInParent<Canvas>();
        if (!Arrow.IsAlive() && Canvas.IsAlive())
        {
            Arrow = BuildArrow(Canvas!.Transform);
        }
        ShowArrow(false);
    }

    protected internal override void OnDisable()
    {
        Nearest = null;
        _warning = false;
        ShowArrow(false);
    }

    protected internal override void Update()
    {
        Nearest = FindNearest(out float distance);
        if (Nearest is null)
        {
            _warning = false;
            ShowArrow(false);
            return;
        }
        Interval = IntervalAt(distance);
        _sinceTone += Engine.Time.DeltaTime;
        // The first beep sounds in the frame the missile turns on the player.
        if (!_warning || _sinceTone >= Interval)
        {
            _warning = true;
            _sinceTone = 0f;
            Audio?.PlayOneShot(Tone);
        }
        ShowArrow(true);
        PointAt(Nearest.Transform.Position);
    }

    /// <summary>Seconds between beeps at a distance: straight between the near and far figures.</summary>
    public float IntervalAt(float distance)
    {
        float span = MathF.Max(1e-3f, FarDistance - NearDistance);
        float t = Math.Clamp((distance - NearDistance) / span, 0f, 1f);
        return NearInterval + (FarInterval - NearInterval) * t;
    }

    private EnemyMissileFollowTarget? FindNearest(out float distance)
    {
        distance = float.PositiveInfinity;
        EnemyMissileFollowTarget? nearest = null;
        _missiles.Clear();
        Engine.FindBehaviours(_missiles);
        for (int i = 0; i < _missiles.Count; i++)
        {
            var missile = _missiles[i];
            if (!missile.AutoMissile || !missile.Enabled || !Presence.IsPresent(missile.Target) || !missile.Target!.CompareTag(PlayerTag))
            {
                continue;
            }
            float d = Vector3.Distance(missile.Transform.Position, missile.Target.Transform.Position);
            if (d < distance)
            {
                distance = d;
                nearest = missile;
            }
        }
        _missiles.Clear();
        return nearest;
    }

    /// <summary>Puts the arrow where the line from the screen's middle towards the missile meets the edge.</summary>
    private void PointAt(Vector3 world)
    {
        var view = View.IsAlive() ? View : Engine.Rendering.MainCamera;
        if (!view.IsAlive() || !Arrow.IsAlive())
        {
            return;
        }
        var screen = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        var point = view!.WorldToScreenPoint(world, screen);
        var direction = new Vector2(point.X, point.Y) - screen * 0.5f;
        // Behind the camera the projection comes out mirrored through the middle.
        if (point.Z < 0f)
        {
            direction = -direction;
        }
        if (direction.LengthSquared() < 1e-6f)
        {
            direction = -Vector2.UnitY;
        }
        direction = Vector2.Normalize(direction);
        float angle = MathF.Atan2(direction.Y, direction.X) * MathUtil.Rad2Deg;
        ArrowAngle = angle <= -180f ? angle + 360f : angle;
        Arrow!.Sprite = _arrows[CueShapes.ArrowIndex(ArrowAngle)];
        Arrow.Color = MarkerPalette.For(Engine.Options().Current.ColourSafePalette).Warning;
        if (Arrow.SceneObject.GetBehaviour<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = EdgePoint(direction);
        }
    }

    private Vector2 EdgePoint(Vector2 direction)
    {
        var size = Canvas.IsAlive() && Canvas!.Size.X > 0f ? Canvas.Size : Canvas.DefaultReferenceResolution;
        var half = Vector2.Max(Vector2.Zero, size * 0.5f - new Vector2(EdgeMargin));
        float tx = MathF.Abs(direction.X) < 1e-6f ? float.PositiveInfinity : half.X / MathF.Abs(direction.X);
        float ty = MathF.Abs(direction.Y) < 1e-6f ? float.PositiveInfinity : half.Y / MathF.Abs(direction.Y);
        return direction * MathF.Min(tx, ty);
    }

    private void ShowArrow(bool show)
    {
        if (Arrow.IsAlive() && Arrow!.SceneObject.ActiveSelf != show)
        {
            Arrow.SceneObject.SetActive(show);
        }
    }

    private Image BuildArrow(Transform canvas)
    {
        var arrow = Engine.CreateObject("Missile warning arrow", canvas);
        arrow.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ArrowSize, ArrowSize));
        return arrow.AddBehaviour<Image>(i =>
        {
            i.Sprite = _arrows[0];
            i.RaycastTarget = false;
        });
    }
}
