using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Platform.Services;

/// <summary>
/// A desktop has no vibration motor, so a one-shot vibration is felt as a short shake of the main
/// camera (its animator's "Hit" trigger when it has one, else a small jitter of its position), plus
/// a rumble of the gamepad when the host can give one.
/// </summary>
public sealed class CameraShakeDevice(Engine engine, Action? rumble = null) : IDevice
{
    public const string HitTrigger = "Hit";

    public void Vibrate()
    {
        var camera = engine.Rendering.MainCamera;
        if (camera is not null)
        {
            if (camera.GetBehaviour<Animator>() is { } animator)
            {
                animator.SetTrigger(HitTrigger);
            }
            else
            {
                var shake = camera.GetBehaviour<CameraShake>() ?? camera.SceneObject.AddBehaviour<CameraShake>();
                shake.Begin();
            }
        }
        rumble?.Invoke();
    }

    /// <summary>The window keeps the screen awake while it is in front; nothing more to ask for.</summary>
    public void KeepScreenOn()
    {
    }
}

/// <summary>
/// Jitters its object's local position for a moment of real time (a loss shakes with the game
/// stopped). It moves the object after whatever placed it this frame and takes its offset back
/// when nothing else moved the object since.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const float Duration = 0.25f;
    public const float Amplitude = 0.15f;

    private float _left;
    private bool _displaced;
    private Vector3 _restPosition;
    private Vector3 _shakenPosition;

    public bool IsShaking => _left > 0f;

    public void Begin() => _left = Duration;

    protected internal override void LateUpdate()
    {
        TakeBackOffset();
        if (_left <= 0f)
        {
            return;
        }
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            return;
        }
        float strength = Amplitude * (_left / Duration);
        // A fixed wobble rather than the game's random numbers, so a shake never changes what follows.
        float phase = _left * 90f;
        _restPosition = Transform.LocalPosition;
        Transform.LocalPosition = _restPosition + new Vector3(MathF.Sin(phase), MathF.Cos(phase * 1.3f), 0f) * strength;
        _shakenPosition = Transform.LocalPosition;
        _displaced = true;
    }

    protected internal override void OnDisable()
    {
        TakeBackOffset();
        _left = 0f;
    }

    private void TakeBackOffset()
    {
        if (_displaced && Transform.LocalPosition == _shakenPosition)
        {
            Transform.LocalPosition = _restPosition;
        }
        _displaced = false;
    }
}
