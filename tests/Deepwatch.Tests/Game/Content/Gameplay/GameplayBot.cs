using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Gameplay;

/// <summary>
/// Plays a level through the controls a player has: the stick's "Yaw" and "Pitch" axes, the
/// throttle lever, and "Fire1"/"Fire2" held while an enemy is locked. It heads for the nearest
/// enemy, stops to turn on the spot until it points at one, breaks away when it
/// comes too close, and stops after a frame limit.
/// </summary>
internal sealed class GameplayBot(TestEngine t)
{
    /// <summary>Closer than this the bot breaks away; it turns back once it is beyond <see cref="TurnBackDistance"/>.</summary>
    public const float BreakAwayDistance = 35f;
    public const float TurnBackDistance = 85f;

    private readonly List<SceneObject> _enemies = [];
    private bool _breakingAway;

    public int Frames { get; private set; }

    public int ShotsAtLock { get; private set; }

    /// <summary>Plays until the condition holds or the submarine is gone; false when the frame limit ran out first.</summary>
    public bool PlayUntil(Func<bool> done, int frameLimit)
    {
        for (; Frames < frameLimit; Frames++)
        {
            if (done())
            {
                Release();
                return true;
            }
            var player = Game_Controller.Static.Player;
            if (!player.IsAlive())
            {
                Release();
                return false;
            }
            Steer(player.Transform);
            t.Step();
        }
        Release();
        return done();
    }

    private void Steer(Transform player)
    {
        var target = Nearest(player.Position);
        bool locked = GameManager.Instance.TargetLock;
        t.Virtual.SetButton(ShootHandler.Fire1, locked);
        t.Virtual.SetButton(ShootHandler.Fire2, locked);
        if (locked)
        {
            ShotsAtLock++;
        }
        if (target is null)
        {
            SetAxes(0f, 0f);
            Lever(SliderHandler.Stop);
            return;
        }
        var to = target.Position - player.Position;
        float heading = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float off = Wrap(heading - player.EulerAngles.Y);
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
        float yaw = MathF.Abs(off) < 1.5f ? 0f : MathF.Sign(off);
        // Aim the nose at the target's height: the sight line is level with the hull.
        float pitch = MathF.Abs(to.Y) < 1f ? 0f : MathF.Sign(to.Y);
        SetAxes(yaw, pitch);
        // Under way the turning circle is wider than the fighting range: turn on the spot, then close in.
        Lever(_breakingAway ? SliderHandler.FullAhead
            : MathF.Abs(off) > 6f ? SliderHandler.Stop
            : flat > 150f ? SliderHandler.FullAhead
            : SliderHandler.Ahead);
    }

    private Transform? Nearest(Vector3 from)
    {
        _enemies.Clear();
        t.Engine.FindAllWithTag("Enemy", _enemies);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var enemy in _enemies)
        {
            float distance = Vector3.DistanceSquared(enemy.Transform.Position, from);
            if (distance < bestDistance)
            {
                best = enemy.Transform;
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
                lever!.SliderValueChanged();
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
        t.Virtual.SetAxis("Yaw", yaw);
        t.Virtual.SetAxis("Pitch", pitch);
    }

    private void Release()
    {
        SetAxes(0f, 0f);
        t.Virtual.SetButton(ShootHandler.Fire1, false);
        t.Virtual.SetButton(ShootHandler.Fire2, false);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
