using System.Numerics;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Animation;

/// <summary>
/// Makes and runs the value animations (tweens), once per frame after the routines. A tween runs on
/// game time unless set to unscaled time, so it stands still while the time scale is 0; a tween of
/// an inactive object holds still until the object is active again; one of a destroyed object dies.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly ILogger _log;
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
        _log = engine.LoggerFactory.CreateLogger("Deepwatch.Tweens");
    }

    internal Engine Engine => _engine;

    /// <summary>Tweens that are neither finished nor killed.</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var tween in _tweens)
            {
                count += tween.IsActive ? 1 : 0;
            }
            foreach (var tween in _added)
            {
                count += tween.IsActive ? 1 : 0;
            }
            return count;
        }
    }

    /// <summary>Moves one component of the local position to a value, leaving the other two alone.</summary>
    public Tween MoveLocal(Transform transform, Axis axis, float to, float duration) =>
        Add(new Tween(this, Require(transform), TweenProperty.LocalAxis, axis, Splat(axis, to), duration, _engine.Time.FrameCount));

    public Tween MoveLocalX(Transform transform, float to, float duration) => MoveLocal(transform, Axis.X, to, duration);

    public Tween MoveLocalY(Transform transform, float to, float duration) => MoveLocal(transform, Axis.Y, to, duration);

    public Tween MoveLocalZ(Transform transform, float to, float duration) => MoveLocal(transform, Axis.Z, to, duration);

    public Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Add(new Tween(this, Require(transform), TweenProperty.LocalPosition, Axis.X, to, duration, _engine.Time.FrameCount));

    /// <summary>Moves the world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) =>
        Add(new Tween(this, Require(transform), TweenProperty.Position, Axis.X, to, duration, _engine.Time.FrameCount));

    /// <summary>
    /// Turns to Euler angles (degrees, local or world). The angles are interpolated as numbers from
    /// the current ones, so a target beyond 360° spins through whole turns on the way.
    /// </summary>
    public Tween RotateTo(Transform transform, Vector3 eulerDegrees, float duration, Space space = Space.Self) =>
        Add(new Tween(this, Require(transform), space == Space.Self ? TweenProperty.LocalEuler : TweenProperty.WorldEuler, Axis.X, eulerDegrees, duration, _engine.Time.FrameCount));

    /// <summary>Turns to Euler angles at a speed in degrees per second (on the axis that turns furthest); 0 never turns.</summary>
    public Tween RotateAtSpeed(Transform transform, Vector3 eulerDegrees, float degreesPerSecond, Space space = Space.Self) =>
        RotateTo(transform, eulerDegrees, degreesPerSecond, space).SetSpeedBased();

    public Tween ScaleTo(Transform transform, Vector3 to, float duration) =>
        Add(new Tween(this, Require(transform), TweenProperty.LocalScale, Axis.X, to, duration, _engine.Time.FrameCount));

    /// <summary>Any number: read once when it begins, written every frame; the target groups it with an object's tweens.</summary>
    public Tween To(SceneObject? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(this, target, getter, setter, to, duration, _engine.Time.FrameCount));
    }

    /// <summary>Pauses every tween of the object; returns how many.</summary>
    public int Pause(SceneObject target) => ForEachOf(target, TweenAction.Pause);

    /// <summary>Resumes every paused tween of the object; returns how many.</summary>
    public int Play(SceneObject target) => ForEachOf(target, TweenAction.Play);

    /// <summary>Kills every tween of the object (no completion calls); returns how many.</summary>
    public int Kill(SceneObject target) => ForEachOf(target, TweenAction.Kill);

    /// <summary>Active tweens of the object.</summary>
    public int CountOf(SceneObject target) => ForEachOf(target, TweenAction.Count);

    /// <summary>
    /// An object is gone. Its tweens already read as killed (they test their object) and leave the
    /// list in the next update, so a scene unload does not search the tweens once per object.
    /// </summary>
    internal void Forget(SceneObject target)
    {
        _ = target;
    }

    public void KillAll()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }
        foreach (var tween in _added)
        {
            tween.Kill();
        }
    }

    internal void Update()
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        if (_tweens.Count == 0)
        {
            return;
        }
        var clock = _engine.Time;
        float scaled = clock.DeltaTime;
        float unscaled = clock.UnscaledDeltaTime;
        int frame = clock.FrameCount;
        // Tweens made by callbacks wait in _added, so the count holds during the pass.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            tween.Advance(tween.IsUnscaled ? unscaled : scaled, frame);
        }
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (tween.IsActive)
            {
                _tweens[write++] = tween;
            }
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    internal void ReportFault(Tween tween, Exception error)
    {
        _engine.ReportFault($"a tween of \"{tween.Target?.Name ?? "(no object)"}\"", error);
    }

    private Tween Add(Tween tween)
    {
        if (tween.Target is { IsDestroyed: true })
        {
            _log.LogWarning("A tween of destroyed \"{Object}\" was asked for; it does nothing", tween.Target.Name);
            tween.Kill();
            return tween;
        }
        _added.Add(tween);
        return tween;
    }

    private int ForEachOf(SceneObject target, TweenAction action)
    {
        ArgumentNullException.ThrowIfNull(target);
        return ForEachOf(_tweens, target, action) + ForEachOf(_added, target, action);
    }

    private static int ForEachOf(List<Tween> tweens, SceneObject target, TweenAction action)
    {
        int count = 0;
        foreach (var tween in tweens)
        {
            if (tween.Target != target || !tween.IsActive)
            {
                continue;
            }
            switch (action)
            {
                case TweenAction.Pause:
                    tween.Pause();
                    break;
                case TweenAction.Play:
                    tween.Play();
                    break;
                case TweenAction.Kill:
                    tween.Kill();
                    break;
            }
            count++;
        }
        return count;
    }

    private static Transform Require(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform;
    }

    private static Vector3 Splat(Axis axis, float value) => axis switch
    {
        Axis.X => new Vector3(value, 0f, 0f),
        Axis.Y => new Vector3(0f, value, 0f),
        _ => new Vector3(0f, 0f, value),
    };

    private enum TweenAction
    {
        Pause,
        Play,
        Kill,
        Count,
    }
}
