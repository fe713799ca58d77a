using System.Numerics;
using Deepwatch.Game.Content;
using Deepwatch.Game.Mission;
using Deepwatch.Game.Control;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Storage;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// A real gameplay scene opened headless as the level selection opens it (progress saved, the
/// submarine chosen), played through the player's controls: the stick turns the submarine towards
/// the nearest enemy, the lever goes ahead once it points there (and turns away when too close),
/// and both fire buttons are held while an enemy is locked. Nothing draws; a frame is the game's
/// logic, physics and animation.
/// </summary>
public sealed class LevelSession : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The heaviest level: the most enemies and spawners, the widest sight; its scene is the deepest basin.</summary>
    public const int HeaviestLevel = 15;
    public const int HeaviestSubmarine = 4;

    private const float BreakAway = 35f;
    private const float TurnBack = 85f;

    private readonly ManualTimeSource _time = new();
    private readonly List<SceneObject> _enemies = new(64);
    private bool _breakingAway;
    private int _lever = -1;

    public LevelSession(int level = HeaviestLevel, int submarine = HeaviestSubmarine)
    {
        var store = new MemorySettingsStore();
        Engine = new Engine(new EngineOptions { TimeSource = _time, Store = store, Seed = 1 });
        GameContent.Register(Engine);
        SavedProgress.SetLevelNumber(15);
        SavedProgress.SetCurrentLevelNumber(level);
        store.SetInt("Submarine" + submarine, 1);
        GameManager.Instance.Submarine = submarine;
        Engine.Scenes.LoadScene(SceneNames.GamePlay(submarine));
        Step();
    }

    public bool PlayerAlive => Game_Controller.Static.Player.IsAlive() && Game_Controller.Static.Player.ActiveInHierarchy;

    public Engine Engine { get; }

    public void Step()
    {
        if (PlayerAlive)
        {
            Pilot(Game_Controller.Static.Player.Transform);
        }
        _time.Advance(FrameTime);
        Engine.Step(FrameTime);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    private void Pilot(Transform player)
    {
        var input = Engine.Input.Virtual;
        bool locked = GameManager.Instance.TargetLock;
        input.SetButton(ShootHandler.Fire1, locked);
        input.SetButton(ShootHandler.Fire2, locked);
        var target = Nearest(player.Position);
        if (target is null)
        {
            input.SetAxis("Yaw", 0f);
            Lever(SliderHandler.Stop);
            return;
        }
        var to = target.Position - player.Position;
        float flat = new Vector2(to.X, to.Z).Length();
        _breakingAway = flat < BreakAway || (_breakingAway && flat < TurnBack);
        float off = Wrap(MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg - player.EulerAngles.Y + (_breakingAway ? 180f : 0f));
        input.SetAxis("Yaw", MathF.Abs(off) < 1.5f ? 0f : MathF.Sign(off));
        input.SetAxis("Pitch", MathF.Abs(to.Y) < 1f ? 0f : MathF.Sign(to.Y));
        Lever(_breakingAway || flat > 150f ? SliderHandler.FullAhead : MathF.Abs(off) > 6f ? SliderHandler.Stop : SliderHandler.Ahead);
    }

    private Transform? Nearest(Vector3 from)
    {
        _enemies.Clear();
        Engine.FindAllWithTag("Enemy", _enemies);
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

    /// <summary>The lever as the screen moves it.</summary>
    private void Lever(int position)
    {
        if (position == _lever || SliderHandler.Static?.slider is not { } slider)
        {
            return;
        }
        _lever = position;
        slider.Value = position;
        SliderHandler.Static.SliderValueChanged();
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    public void Dispose() => Engine.Dispose();
}
