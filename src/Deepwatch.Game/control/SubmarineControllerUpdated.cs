using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Control;

/// <summary>
/// The player's flight model. Every frame it sets speed, turn rate and depth from the lever flags and
/// the on-screen stick (or, without the on-screen controls, from the device axes) and moves the pose
/// directly: speed is units per frame along local +Z, turning degrees per frame about local +Y, and
/// depth a step straight up or down inside a band of heights. A "frame" is 1/60 s of game time, so
/// the submarine flies at the same speed at any frame rate and stands still while the game is paused. It also spins the propeller, drives the
/// bubble trail, shows the four direction arrows and, in the first level, raises the tutorial flags.
/// </summary>
public sealed class SubmarineControllerUpdated : Behaviour
{
    public const int LeftArrow = 0;
    public const int RightArrow = 1;
    public const int ClimbArrow = 2;
    public const int DiveArrow = 3;

    /// <summary>Fixed astern speed of the lever's reverse position, units per frame.</summary>
    public const float AsternThrottle = -0.07f;

    private Transform selfTransform = null!;
    public float throttle;
    private float yaw;
    public float throttleMax = 5f;
    public float yawMax = 1f;
    public float pitchMax = 1f;
    public float minimumY = 200f;
    public float maximumY = 500f;
    public float throttleRate = 1f;
    public float turnRate = 1f;
    public float upRate = 1f;
    public float decreaseRate = 1f;
    public float throttleDecreaseRate = 1f;
    public SceneObject? propeller;
    public ParticleEmitter? bubbleFX;
    private Transform? propellerTransform;
    public SceneObject?[] arrows = [];

    /// <summary>The current turn rate, degrees per frame (read by tests and debug views).</summary>
    internal float Yaw => yaw;

    protected internal override void Start()
    {
        selfTransform = Transform;
        propellerTransform = propeller?.Transform;
        if (propellerTransform is null)
        {
            Engine.Log.LogWarning("SubmarineControllerUpdated on \"{Object}\" has no propeller; it will not spin", ObjectName);
        }
        if (bubbleFX is null)
        {
            Engine.Log.LogWarning("SubmarineControllerUpdated on \"{Object}\" has no bubble trail", ObjectName);
        }
        if (throttleMax < 0f || yawMax < 0f)
        {
            Engine.Log.LogWarning("SubmarineControllerUpdated on \"{Object}\": negative bounds (throttle {Throttle}, turn {Yaw}) hold the submarine still", ObjectName, throttleMax, yawMax);
        }
        if (arrows is null || arrows.Length < 4)
        {
            Engine.Log.LogWarning("SubmarineControllerUpdated on \"{Object}\" has {Count} of its 4 arrows; the missing ones are skipped", ObjectName, arrows?.Length ?? 0);
        }
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        float frames = Engine.Time.FrameScale;

        // The propeller turns with the throttle the previous frame left.
        if (propellerTransform.IsAlive())
        {
            propellerTransform!.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dt * (throttle * 160f * 8f) * MathUtil.Deg2Rad);
        }

        if (GameManager.Instance.MobileController)
        {
            OnScreenSpeed(frames);
            OnScreenTurn(dt, frames);
            OnScreenDepth(frames);
        }
        else
        {
            DeviceSpeed(dt, frames);
            DeviceTurn(dt, frames);
            DeviceDepth(frames);
        }

        if (bubbleFX.IsAlive())
        {
            bubbleFX!.EmissionRate = throttle * 200f;
        }

        // Per 1/60 s of game time, not per second.
        selfTransform.Translate(0f, 0f, throttle * frames, Space.Self);
        selfTransform.Rotate(0f, yaw * frames, 0f, Space.Self);
    }

    /// <summary>
    /// The cruise speed for the chosen submarine, its saved upgrade state and the lever: the ahead
    /// column while <c>isMoving</c> is set (even with <c>isFastMoving</c> too), else full ahead.
    /// A submarine number outside 1 to 5 leaves the throttle as it was.
    /// </summary>
    public void CheckThrottle()
    {
        var state = GameManager.Instance;
        bool ahead = state.isMoving;
        float? cruise = state.Submarine switch
        {
            1 => SavedProgress.GetUpdateSubmarine1() == 1 ? (ahead ? 0.4f : 0.5f) : (ahead ? 0.3f : 0.4f),
            2 => SavedProgress.GetUpdateSubmarine2() == 1 ? (ahead ? 0.5f : 0.6f) : (ahead ? 0.4f : 0.5f),
            3 => SavedProgress.GetUpdateSubmarine3() == 1 ? (ahead ? 0.6f : 0.7f) : (ahead ? 0.5f : 0.6f),
            4 => SavedProgress.GetUpdateSubmarine4() == 1 ? (ahead ? 0.75f : 0.85f) : (ahead ? 0.6f : 0.7f),
            5 => SavedProgress.GetUpdateSubmarine5() == 1 ? (ahead ? 0.8f : 0.9f) : (ahead ? 0.6f : 0.7f),
            _ => null,
        };
        if (cruise is float value)
        {
            throttle = value;
        }
    }

    private void OnScreenSpeed(float frames)
    {
        var state = GameManager.Instance;
        if (state.isMoving || state.isFastMoving)
        {
            CheckThrottle();
            throttle = FlightRates.Clamp(throttle, 0f, FlightRates.Bound(throttleMax));
        }
        else if (state.isBack)
        {
            throttle = FlightRates.Clamp(AsternThrottle, -FlightRates.Bound(throttleMax), 0f);
        }
        else
        {
            throttle = FlightRates.Decay(throttle, throttleMax, throttleDecreaseRate * frames);
        }
    }

    private void OnScreenTurn(float dt, float frames)
    {
        float a = Engine.Input.Virtual.GetAxis("Yaw");
        if (a >= 0.5f)
        {
            yaw = FlightRates.Clamp(yaw + a * turnRate * dt, 0f, FlightRates.Bound(yawMax));
            SceneEntries.Show(arrows, RightArrow);
            SceneEntries.Hide(arrows, LeftArrow);
            if (IsFirstLevel() && !GameManager.Instance.isRightRotate)
            {
                GameManager.Instance.isRightRotate = true;
                MarkIndication(1);
            }
        }
        else if (a <= -0.5f)
        {
            yaw = FlightRates.Clamp(yaw + a * turnRate * dt, -FlightRates.Bound(yawMax), 0f);
            SceneEntries.Show(arrows, LeftArrow);
            SceneEntries.Hide(arrows, RightArrow);
            if (IsFirstLevel() && !GameManager.Instance.isLeftRotate)
            {
                GameManager.Instance.isLeftRotate = true;
                MarkIndication(0);
            }
        }
        else
        {
            SceneEntries.Hide(arrows, LeftArrow);
            SceneEntries.Hide(arrows, RightArrow);
            yaw = FlightRates.Decay(yaw, yawMax, decreaseRate * frames);
        }
    }

    private void OnScreenDepth(float frames)
    {
        float p = Engine.Input.Virtual.GetAxis("Pitch");
        if (p >= 0.5f)
        {
            // At or above the band's top nothing happens, the arrows included.
            if (selfTransform.Position.Y < maximumY)
            {
                VerticalStep(pitchMax, frames);
                SceneEntries.Show(arrows, ClimbArrow);
                SceneEntries.Hide(arrows, DiveArrow);
                if (IsFirstLevel() && !GameManager.Instance.isUpward)
                {
                    GameManager.Instance.isUpward = true;
                    MarkIndication(2);
                }
            }
        }
        else if (p <= -0.5f)
        {
            if (selfTransform.Position.Y > minimumY)
            {
                VerticalStep(-pitchMax, frames);
                SceneEntries.Show(arrows, DiveArrow);
                SceneEntries.Hide(arrows, ClimbArrow);
                if (IsFirstLevel() && !GameManager.Instance.isDownward)
                {
                    GameManager.Instance.isDownward = true;
                    MarkIndication(3);
                }
            }
        }
        else
        {
            SceneEntries.Hide(arrows, ClimbArrow);
            SceneEntries.Hide(arrows, DiveArrow);
        }
    }

    private void DeviceSpeed(float dt, float frames) =>
        throttle = FlightRates.Step(throttle, Engine.Input.Device.GetAxis("Throttle"), throttleMax, throttleRate, throttleDecreaseRate * frames, dt);

    private void DeviceTurn(float dt, float frames) =>
        yaw = FlightRates.Step(yaw, Engine.Input.Device.GetAxis("Yaw"), yawMax, turnRate, decreaseRate * frames, dt);

    private void DeviceDepth(float frames)
    {
        // The device's pitch axis works the other way round: pushing it forward dives.
        float p = Engine.Input.Device.GetAxis("Pitch");
        if (p >= 1f)
        {
            if (selfTransform.Position.Y > minimumY)
            {
                VerticalStep(-pitchMax, frames);
            }
        }
        else if (p <= -1f)
        {
            if (selfTransform.Position.Y < maximumY)
            {
                VerticalStep(pitchMax, frames);
            }
        }
    }

    /// <summary>
    /// Eases towards the point the given height above (or below) by the clamped <see cref="upRate"/>,
    /// the height being per 1/60 s of game time.
    /// </summary>
    private void VerticalStep(float height, float frames)
    {
        var position = selfTransform.Position;
        selfTransform.Position = MathUtil.Lerp(position, position + new Vector3(0f, height * frames, 0f), upRate);
    }

    private static bool IsFirstLevel() => SavedProgress.GetCurrentLevelNumber() == 1;

    private static void MarkIndication(int index)
    {
        var screen = GamePlayScript.Static;
        if (screen is not null)
        {
            SceneEntries.Activate(screen.indications, index);
        }
    }
}
