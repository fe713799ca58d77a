using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Effects;

/// <summary>
/// Plays the caustic light frames on the emission map of its renderer's shared material, so every
/// object drawn with that material shows the same frame, and hands the caustics shader its light
/// orientation. Both follow the game clock, so pausing freezes the light.
/// </summary>
public sealed class CausticsProjector : Behaviour
{
    public const string EmissionMapProperty = "_EmissionMap";
    public const string LightOrientationProperty = "_CausticsLightOrientation";

    /// <summary>
    /// The light looks along (10, 10, 5) with (5, 10, 10) as up; no translation, unit scale. Row-vector
    /// form like every matrix of the engine: a world direction d maps to d × M.
    /// </summary>
    public static readonly Matrix4x4 LightOrientation =
        Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(new Vector3(10f, 10f, 5f), new Vector3(5f, 10f, 10f)));

    public int FramesPerSecond = 30;
    public Texture[] causticsTextures = [];

    private Renderer? _renderer;
    private bool _warned;

    /// <summary>The frame shown at a game time: whole frames elapsed, wrapped into the sequence.</summary>
    public static int FrameIndexAt(double gameTime, int framesPerSecond, int frameCount)
    {
        if (frameCount <= 0)
        {
            return 0;
        }
        double frames = Math.Floor(gameTime * framesPerSecond);
        if (!double.IsFinite(frames))
        {
            return 0;
        }
        // A negative rate plays backwards; the index still stays inside the sequence.
        double wrapped = frames % frameCount;
        return (int)(wrapped < 0 ? wrapped + frameCount : wrapped);
    }

    protected internal override void Start()
    {
        _renderer = GetBehaviour<Renderer>();
    }

    protected internal override void Update()
    {
        var material = _renderer.IsAlive() ? _renderer!.SharedMaterial : null;
        if (material is null)
        {
            if (!_warned)
            {
                _warned = true;
                Engine.Log.LogWarning("CausticsProjector on \"{Object}\" has no renderer with a material; nothing is projected", ObjectName);
            }
            return;
        }
        var frames = causticsTextures;
        if (frames is { Length: > 0 })
        {
            int index = FrameIndexAt(Engine.Time.Time, FramesPerSecond, frames.Length);
            material.SetTexture(EmissionMapProperty, frames[index]);
        }
        material.SetMatrix(LightOrientationProperty, LightOrientation);
    }
}
