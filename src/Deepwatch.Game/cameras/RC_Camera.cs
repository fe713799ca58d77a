using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Cameras;

/// <summary>
/// The gameplay camera rig. It follows one target, the player's submarine, either chasing it (a fixed
/// distance behind along the rig's own heading, easing its height, tilted down, the field of view
/// widening with speed) or circling it under the on-screen camera pad, from a heading that depends on
/// the level. Scenery between the target and the rig pulls the rig in front of it. The pose is set in
/// the late update, after the submarine has moved for the frame.
/// </summary>
public sealed class RC_Camera : Behaviour
{
    /// <summary>How far in front of an occluding surface the rig is put, along its normal.</summary>
    public const float OcclusionOffset = 0.2f;

    /// <summary>Calls of <see cref="ChangeCamera()"/> after which the chase mode comes back.</summary>
    public const int SwitchCycle = 7;

    public Transform? playerCar;
    private Rigidbody? playerRigid;
    private Camera? cam;
    public SceneObject? pivot;
    public CameraMode cameraMode = CameraMode.TPS;
    public bool useOrbitCameraMode;
    public bool useOcclusion = true;
    public LayerMask occlusionLayerMask = LayerMask.Everything;
    public float TPSDistance = 6f;
    public float TPSHeight = 1.5f;
    public float TPSHeightDamping = 5f;
    private float targetFieldOfView = 60f;
    public float TPSMinimumFOV = 50f;
    public float TPSMaximumFOV = 60f;
    public float orbitCameraFOV = 50f;
    private int cameraSwitchCount;
    private float speed;
    private float orbitX = 180f;
    private float orbitY;
    private float smoothedOrbitX;
    private float smoothedOrbitY;
    public bool useSmoothOrbit;
    public float minOrbitY = -20f;
    public float maxOrbitY = 80f;
    public float orbitXSpeed = 10f;
    public float orbitYSpeed = 10f;
    private Vector3 orbitPosition;
    private Quaternion orbitRotation = Quaternion.Identity;

    /// <summary>The followed pose; setting it takes the target (and resets the rig).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The rig's property keeps its established name.")]
    public Transform? _playerCar
    {
        get => playerCar;
        set
        {
            playerCar = value;
            GetTarget();
        }
    }

    internal float TargetFieldOfView => targetFieldOfView;

    internal float Speed => speed;

    internal float OrbitX => orbitX;

    internal float OrbitY => orbitY;

    internal int CameraSwitchCount => cameraSwitchCount;

    internal Camera? Cam => cam;

    protected internal override void Awake()
    {
        cam = SceneObject.GetBehaviourInChildren<Camera>(includeInactive: true);
        if (cam is null)
        {
            Engine.Log.LogWarning("RC_Camera on \"{Object}\" has no camera on itself or below; the field of view is left alone", ObjectName);
        }
        if (minOrbitY > maxOrbitY)
        {
            Engine.Log.LogWarning("RC_Camera on \"{Object}\": orbit elevation bounds {Min} to {Max} are the wrong way round; the range between them is used", ObjectName, minOrbitY, maxOrbitY);
        }
    }

    /// <summary>Follows this object from now on; the revive hands the rig the new submarine here.</summary>
    public void SetPlayerCar(SceneObject? player)
    {
        playerCar = player?.Transform;
        GetTarget();
    }

    /// <summary>Lets the rig go: detached from its parent where it stands, with no target.</summary>
    public void RemoveTarget()
    {
        Transform.SetParent(null, worldPositionStays: true);
        playerCar = null;
        playerRigid = null;
    }

    /// <summary>The first call switches to orbiting, the next five change nothing, the seventh goes back to the chase.</summary>
    public void ChangeCamera()
    {
        bool first = cameraSwitchCount == 0;
        cameraSwitchCount++;
        if (cameraSwitchCount >= SwitchCycle)
        {
            cameraMode = CameraMode.TPS;
            cameraSwitchCount = 0;
        }
        else if (first)
        {
            cameraMode = CameraMode.ORBIT;
        }
    }

    /// <summary>Sets the mode and nothing else: no reset, the orbit angles keep their values.</summary>
    public void ChangeCamera(CameraMode mode)
    {
        cameraMode = mode;
    }

    protected internal override void Update()
    {
        if (!playerCar.IsAlive() || !playerRigid.IsAlive())
        {
            GetTarget();
            return;
        }
        float dt = Engine.Time.DeltaTime;
        float forwardSpeed = playerCar!.InverseTransformDirection(playerRigid!.Velocity).Z * 3.6f;
        speed = MathUtil.Lerp(speed, forwardSpeed, dt * 3f);
        if (cam.IsAlive())
        {
            cam!.FieldOfView = MathUtil.Lerp(cam.FieldOfView, targetFieldOfView, dt * 5f);
        }
    }

    protected internal override void LateUpdate()
    {
        if (!playerCar.IsAlive() || !playerRigid.IsAlive() || !playerCar!.SceneObject.ActiveSelf)
        {
            return;
        }
        if (cameraMode == CameraMode.TPS)
        {
            Chase();
            if (useOrbitCameraMode)
            {
                Orbit();
            }
        }
        else if (cameraMode == CameraMode.ORBIT)
        {
            Orbit();
        }
    }

    private void GetTarget()
    {
        if (!playerCar.IsAlive())
        {
            return;
        }
        playerRigid = playerCar!.SceneObject.GetBehaviour<Rigidbody>();
        ResetCamera();
    }

    private void ResetCamera()
    {
        if (pivot.IsAlive())
        {
            pivot!.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }
        if (cam.IsAlive())
        {
            cam!.Orthographic = false;
        }
        if (cameraMode == CameraMode.ORBIT)
        {
            Transform.SetParent(null, worldPositionStays: true);
            targetFieldOfView = orbitCameraFOV;
            orbitX = 180f;
            orbitY = 0f;
            smoothedOrbitX = 0f;
            smoothedOrbitY = 0f;
        }
        else if (cameraMode == CameraMode.TPS)
        {
            Transform.SetParent(null, worldPositionStays: true);
            targetFieldOfView = TPSMaximumFOV;
        }
    }

    /// <summary>Behind the target along the rig's own heading: it follows the position, not the turns.</summary>
    private void Chase()
    {
        var rig = Transform;
        var target = playerCar!.Position;
        float heading = rig.EulerAngles.Y;
        float height = rig.Position.Y;

        // A share of the gap per 1/60 s of game time (damping × the physics step), so the height
        // eases alike at any frame rate and holds while the game is paused.
        float newHeight = MathUtil.Lerp(height, target.Y + TPSHeight, Engine.Time.EaseFactor(TPSHeightDamping * Engine.Time.FixedDeltaTime));
        var behind = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, heading, 0f)) * TPSDistance;
        var position = target - behind;
        position.Y = newHeight;
        rig.Position = position;

        rig.LookAt(target, Vector3.UnitY);
        float tilt = 7f * MathUtil.Lerp(1f, 0.75f, playerRigid!.Velocity.Length() * 3.6f / 100f);
        rig.EulerAngles = new Vector3(tilt, rig.EulerAngles.Y, 0f);

        if (pivot.IsAlive())
        {
            float ease = Engine.Time.DeltaTime * 10f;
            pivot!.Transform.LocalPosition = MathUtil.Lerp(pivot.Transform.LocalPosition, Vector3.Zero, ease);
            pivot.Transform.LocalRotation = MathUtil.Lerp(pivot.Transform.LocalRotation, Quaternion.Identity, ease);
        }

        targetFieldOfView = MathUtil.Lerp(TPSMinimumFOV, TPSMaximumFOV, MathF.Abs(speed) / 150f) + 5f;

        if (useOcclusion)
        {
            OccludeRay(target);
        }
    }

    private void Orbit()
    {
        var input = Engine.Input.Virtual;
        float cameraX = input.GetAxis("Camera X");
        float cameraY = input.GetAxis("Camera Y");
        if (!useSmoothOrbit)
        {
            // The heading gain serves both axes; the turn is per 1/60 s of game time, so a held
            // stick turns as fast at any frame rate and the pause holds the view.
            float frames = Engine.Time.FrameScale;
            orbitX += cameraX * orbitXSpeed * 10f * frames;
            orbitY -= cameraY * orbitXSpeed * 10f * frames;
        }
        else
        {
            float dt = Engine.Time.DeltaTime;
            smoothedOrbitX += cameraX * orbitXSpeed * 10f * dt;
            smoothedOrbitY -= cameraY * orbitYSpeed * 10f * dt;
            smoothedOrbitY = ClampSafe(smoothedOrbitY, minOrbitY, maxOrbitY);
            orbitX = MathUtil.Lerp(orbitX, smoothedOrbitX, dt * 3f);
            orbitY = MathUtil.Lerp(orbitY, smoothedOrbitY, dt * 3f);
        }
        orbitY = ClampSafe(orbitY, minOrbitY, maxOrbitY);

        CheckLevel();
        orbitPosition = playerCar!.Position + Vector3.Transform(new Vector3(0f, TPSHeight, -TPSDistance), orbitRotation);
        Transform.Rotation = orbitRotation;
        Transform.Position = orbitPosition;

        if (useOcclusion)
        {
            OccludeRay(playerCar.Position);
        }
    }

    /// <summary>The orbit rotation with the current level's heading offset, the level read each time.</summary>
    private void CheckLevel()
    {
        orbitRotation = MathUtil.Euler(orbitY, orbitX + LevelHeadingOffset(SavedProgress.GetCurrentLevelNumber()), 0f);
    }

    /// <summary>Degrees added to the orbit heading so each level's arena opens in view.</summary>
    public static float LevelHeadingOffset(int level) => level switch
    {
        3 or 7 or 14 => 270f,
        4 or 9 or 13 => 180f,
        5 => 160f,
        10 => 90f,
        _ => 0f,
    };

    /// <summary>Solid scenery between the target and the rig puts the rig just in front of it.</summary>
    private void OccludeRay(Vector3 from)
    {
        var physics = SceneObject.Scene.Physics;
        if (physics.Linecast(from, Transform.Position, out var hit, occlusionLayerMask)
            && !hit.IsTrigger
            && !hit.Transform.IsChildOf(playerCar!))
        {
            Transform.Position = hit.Point + hit.Normal * OcclusionOffset;
        }
    }

    /// <summary>A clamp that takes bounds given the wrong way round as the range between them, instead of throwing.</summary>
    private static float ClampSafe(float value, float min, float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }
        return value < min ? min : value > max ? max : value;
    }
}
