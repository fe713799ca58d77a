using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Effects;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Game.Content.Autopilot;

/// <summary>
/// Flies the player's submarine one frame at a time through the controls a player has: the stick's
/// "Yaw" and "Pitch" axes, the throttle lever, and "Fire1"/"Fire2" held while an enemy is locked.
/// It swims for the nearest guidance point (a checkpoint or a finish zone) when one is up, else for
/// the nearest enemy, turning on the spot until it points at it and breaking away when it comes too
/// close. In the first level it also swipes and steers the four ways, so the tutorial moves on.
/// </summary>
public sealed class Pilot(Engine engine)
{
    /// <summary>Closer than this to an enemy the pilot breaks away; it turns back beyond <see cref="TurnBackDistance"/>.</summary>
    public const float BreakAwayDistance = 35f;
    public const float TurnBackDistance = 85f;

    /// <summary>Off the heading by more than this, the submarine stops and turns on the spot.</summary>
    public const float TurnOnTheSpot = 6f;

    /// <summary>Seconds of game time between two swipes while the tutorial waits for one.</summary>
    public const float SwipeRetry = 1f;

    public const string SwipeAreaName = "Swipe Area";

    private static readonly Vector2 SwipeStroke = new(320f, 0f);

    private readonly List<SceneObject> _found = [];
    private bool _breakingAway;
    private double _lastSwipe = double.NegativeInfinity;

    public int ShotsAtLock { get; private set; }

    /// <summary>One frame of steering; with no submarine to fly, every control is let go.</summary>
    public void Steer()
    {
        var player = Game_Controller.Static?.Player;
        if (!player.IsAlive() || !player!.ActiveInHierarchy)
        {
            Release();
            return;
        }
        Fire();
        if (FirstLevelTutorial())
        {
            return;
        }
        var point = Nearest(ArrowLookAt.PointTag, player.Transform.Position);
        if (point is not null)
        {
            _breakingAway = false;
            SwimTo(player.Transform, point.Position);
            return;
        }
        var enemy = Nearest(DamageReceiver.EnemyTag, player.Transform.Position);
        if (enemy is null)
        {
            SetAxes(0f, 0f);
            Lever(SliderHandler.Stop);
            return;
        }
        Hunt(player.Transform, enemy.Position);
    }

    /// <summary>Lets go of the stick and the fire buttons (the lever stays where it is, as a player's would).</summary>
    public void Release()
    {
        SetAxes(0f, 0f);
        var input = engine.Input.Virtual;
        input.SetButton(ShootHandler.Fire1, false);
        input.SetButton(ShootHandler.Fire2, false);
    }

    private void Fire()
    {
        bool locked = GameManager.Instance.TargetLock;
        var input = engine.Input.Virtual;
        input.SetButton(ShootHandler.Fire1, locked);
        input.SetButton(ShootHandler.Fire2, locked);
        if (locked)
        {
            ShotsAtLock++;
        }
    }

    /// <summary>The first level's swipe and four stick directions; true while they are still being done.</summary>
    private bool FirstLevelTutorial()
    {
        if (SavedProgress.GetCurrentLevelNumber() != 1)
        {
            return false;
        }
        var state = GameManager.Instance;
        if (!state.isSwipe)
        {
            SetAxes(0f, 0f);
            Swipe();
            return true;
        }
        float yaw = !state.isRightRotate ? 1f : !state.isLeftRotate ? -1f : 0f;
        float pitch = yaw != 0f ? 0f : !state.isUpward ? 1f : !state.isDownward ? -1f : 0f;
        if (yaw == 0f && pitch == 0f)
        {
            return false;
        }
        SetAxes(yaw, pitch);
        Lever(SliderHandler.Stop);
        return true;
    }

    /// <summary>A finger's stroke across the camera area, as the swipe step wants.</summary>
    private void Swipe()
    {
        double now = engine.Time.Time;
        if (now - _lastSwipe < SwipeRetry || engine.FindObject(SwipeAreaName) is null)
        {
            return;
        }
        _lastSwipe = now;
        engine.Screen.Drag(SwipeAreaName, SwipeStroke);
    }

    private void SwimTo(Transform player, Vector3 goal)
    {
        var to = goal - player.Position;
        float off = Bearing(player, to);
        float flat = new Vector2(to.X, to.Z).Length();
        SetAxes(Turn(off), Climb(to.Y));
        Lever(MathF.Abs(off) > TurnOnTheSpot ? SliderHandler.Stop
            : flat > 60f ? SliderHandler.FullAhead
            : SliderHandler.Ahead);
    }

    private void Hunt(Transform player, Vector3 enemy)
    {
        var to = enemy - player.Position;
        float off = Bearing(player, to);
        float flat = new Vector2(to.X, to.Z).Length();
        if (flat < BreakAwayDistance)
        {
            _breakingAway = true;
        }
        else if (flat > TurnBackDistance)
        {
            _breakingAway = false;
        }
        if (_breakingAway)
        {
            off = Wrap(off + 180f);
        }
        SetAxes(Turn(off), Climb(to.Y));
        // Under way the turning circle is wider than the fighting range: turn on the spot, then close in.
        Lever(_breakingAway ? SliderHandler.FullAhead
            : MathF.Abs(off) > TurnOnTheSpot ? SliderHandler.Stop
            : flat > 150f ? SliderHandler.FullAhead
            : SliderHandler.Ahead);
    }

    private static float Bearing(Transform player, Vector3 to)
    {
        float heading = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        return Wrap(heading - player.EulerAngles.Y);
    }

    private static float Turn(float off) => MathF.Abs(off) < 1.5f ? 0f : MathF.Sign(off);

    // The nose is aimed at the goal's height: the sight line is level with the hull.
    private static float Climb(float rise) => MathF.Abs(rise) < 1f ? 0f : MathF.Sign(rise);

    private Transform? Nearest(string tag, Vector3 from)
    {
        _found.Clear();
        engine.FindAllWithTag(tag, _found);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in _found)
        {
            float distance = Vector3.DistanceSquared(candidate.Transform.Position, from);
            if (distance < bestDistance)
            {
                best = candidate.Transform;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The lever as the screen moves it; without the screen's lever, the flags it would set.</summary>
    private static void Lever(int position)
    {
        var lever = SliderHandler.Static;
        if (lever?.slider is { } slider)
        {
            if (slider.Value != position)
            {
                slider.Value = position;
                // As the slider's value-changed notification does; a second call changes nothing.
                lever.SliderValueChanged();
            }
            return;
        }
        var state = GameManager.Instance;
        state.isBack = position == SliderHandler.Astern;
        state.isStop = position == SliderHandler.Stop;
        state.isMoving = position == SliderHandler.Ahead;
        state.isFastMoving = position == SliderHandler.FullAhead;
    }

    private void SetAxes(float yaw, float pitch)
    {
        var input = engine.Input.Virtual;
        input.SetAxis("Yaw", yaw);
        input.SetAxis("Pitch", pitch);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
