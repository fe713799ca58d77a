/*
 * Integrates four device axes into a pose with no target or physics step. Start caches the
 * transforms and logs scene gaps; Update then spins the propeller, steps the four rates through
 * FlightRates.Step, feeds the bubble trail and moves the object. The rates persist between frames,
 * so motion outlasts the input until decay brings it to 0.
 */
using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Control;

/// <summary>
/// A free-flying controller turning about all three own axes from the device axes alone; no depth
/// band, no on-screen input. Motion and decay are per 1/60 s of game time; the growth of the rates
/// is per second.
/// </summary>
public sealed class SubController : Behaviour
{
    private Transform selfTransform = null!;
    private float throttle;
    private float yaw;
    private float pitch;
    private float roll;
    public float throttleMax = 5f;
    public float yawMax = 1f;
    public float pitchMax = 1f;
    public float rollMax = 1f;
    public float throttleRate = 1f;
    public float turnRate = 1f;
    public float decreaseRate = 1f;
    public SceneObject? propeller;
    public ParticleEmitter? bubbleFX;
    /// <summary>
    /// Resolved once in Start, so a propeller assigned later does not spin.
    /// </summary>
    private Transform? propellerTransform;

    internal float Throttle => throttle;

    internal float Yaw => yaw;

    internal float Pitch => pitch;

    internal float Roll => roll;

    protected internal override void Start()
    {
        selfTransform = Transform;
        propellerTransform = propeller?.Transform;
        if (propellerTransform is null)
        {
            Engine.Log.LogWarning("SubController on \"{Object}\" has no propeller; it will not spin", ObjectName);
        }
        if (throttleMax < 0f || yawMax < 0f || pitchMax < 0f || rollMax < 0f)
        {
            Engine.Log.LogWarning("SubController on \"{Object}\" has a negative bound; that value is held at 0", ObjectName);
        }
        if (bubbleFX is null)
        {
            Engine.Log.LogWarning("SubController on \"{Object}\" has no bubble trail", ObjectName);
        }
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        float frames = Engine.Time.FrameScale;
        // Scaled here because Step subtracts the decay as given, while it multiplies growth by dt
        // itself.
        float decrease = decreaseRate * frames;
        var device = Engine.Input.Device;

        if (propellerTransform.IsAlive())
        {
            // Uses the throttle left by the previous frame: 5 turns it 800 degrees per second,
            // converted to radians for the quaternion.
            propellerTransform!.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, throttle * 160f * dt * Platform.Mathematics.MathUtil.Deg2Rad);
        }

        throttle = FlightRates.Step(throttle, device.GetAxis("Throttle"), throttleMax, throttleRate, decrease, dt);
        // Full opposite deflection drops the old turn at once: from -0.5, axis 1 gives a value
        // still below 0, which Step clamps to 0.
        yaw = FlightRates.Step(yaw, device.GetAxis("Yaw"), yawMax, turnRate, decrease, dt);
        pitch = FlightRates.Step(pitch, device.GetAxis("Pitch"), pitchMax, turnRate, decrease, dt);
        roll = FlightRates.Step(roll, device.GetAxis("Roll"), rollMax, turnRate, decrease, dt);

        if (bubbleFX.IsAlive())
        {
            bubbleFX!.StartSize = throttle * 0.05f;
            bubbleFX.StartSpeed = throttle * -4f;
        }

        // Moves along the heading held before this frame's turns; the order matters, since each
        // later rotation is about axes the earlier ones have already turned.
        selfTransform.Translate(0f, 0f, throttle * frames, Space.Self);
        selfTransform.Rotate(0f, yaw * frames, 0f, Space.Self);
        selfTransform.Rotate(pitch * frames, 0f, 0f, Space.Self);
        selfTransform.Rotate(0f, 0f, roll * frames, Space.Self);
    }
}
