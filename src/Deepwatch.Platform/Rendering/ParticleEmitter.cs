using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// Emits particles from its object's position into a cone about its +Z, at
/// <see cref="EmissionRate"/> per second of game time (fractions carry over between frames) plus
/// any bursts. The engine moves them each frame after the late update, in reused buffers, with
/// the engine's seeded random numbers; the host draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private const int InitialCapacity = 32;

    // Counts below a whole particle by less than this still make one: the frame time is a float,
    // and fifty frames of 0.02 s must give exactly the particles one second gives.
    private const double CountTolerance = 1e-4;

    private Particle[] _particles = new Particle[InitialCapacity];
    private int _count;
    private int _maxParticles = 1000;
    private double _emitDebt;
    private float _playTime;

    /// <summary>Particles per second while playing; 0 or less (or not a number) emits none.</summary>
    public float EmissionRate { get; set; } = 10f;

    public float StartSize { get; set; } = 1f;

    /// <summary>Speed along the emission direction at birth; negative sends particles backwards.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Half-angle in degrees of the cone particles leave in; 0 is straight along +Z.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc across +Z that particles start from; 0 is a point.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Multiplies world gravity (9.81 down); negative makes particles rise, like bubbles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Keeps emitting after <see cref="Duration"/>; otherwise it emits for that long only.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    /// <summary>Starts playing each time it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>How many particles may live at once; emission beyond this is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_count > _maxParticles)
            {
                _count = _maxParticles;
            }
        }
    }

    /// <summary>What the host draws each particle with (texture, colour, blending).</summary>
    public Material? Material { get; set; }

    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/>, until a one-shot run has emitted and its last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Producing particles now (playing, and within the duration unless looping).</summary>
    public bool IsEmitting => IsPlaying && (Looping || _playTime < Duration);

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Particles made since the emitter was made (rate and bursts; not those dropped at the cap).</summary>
    public long TotalEmitted { get; private set; }

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts emitting from the beginning of the duration; nothing when already playing.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0;
        // Room for the steady number alive, made now (while a level loads or a pooled effect is
        // warmed) rather than by doubling in the middle of a fight.
        double rate = float.IsFinite(EmissionRate) ? Math.Max(0f, EmissionRate) : 0f;
        double life = float.IsFinite(StartLifetime) ? Math.Max(0f, StartLifetime) : 0f;
        Reserve((int)Math.Min(_maxParticles, Math.Ceiling(rate * life) + 1));
    }

    private void Reserve(int count)
    {
        int wanted = Math.Min(_maxParticles, count);
        if (wanted > _particles.Length)
        {
            Array.Resize(ref _particles, wanted);
        }
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _emitDebt = 0;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits a burst at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsActiveAndEnabled)
        {
            return;
        }
        Reserve(_count + count);
        var random = Engine.Random;
        for (int i = 0; i < count; i++)
        {
            Spawn(random);
        }
    }

    protected internal override void OnEnable()
    {
        Engine.Rendering.Register(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Engine.Rendering.Unregister(this);
        Stop(clear: true);
    }

    internal void Simulate(float deltaTime, Rng random)
    {
        if (deltaTime <= 0f)
        {
            return;
        }
        Age(deltaTime);
        if (!IsPlaying)
        {
            return;
        }
        float emitTime = deltaTime;
        if (!Looping)
        {
            emitTime = MathF.Max(0f, MathF.Min(deltaTime, Duration - _playTime));
        }
        _playTime += deltaTime;
        float rate = float.IsFinite(EmissionRate) ? EmissionRate : 0f;
        if (rate > 0f && emitTime > 0f)
        {
            _emitDebt += (double)rate * emitTime;
            int due = (int)Math.Floor(_emitDebt + CountTolerance);
            _emitDebt = Math.Max(0, _emitDebt - due);
            for (int i = 0; i < due; i++)
            {
                Spawn(random);
            }
        }
        if (!Looping && _playTime >= Duration && _count == 0)
        {
            IsPlaying = false;
        }
    }

    private void Age(float deltaTime)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * deltaTime, 0f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    private void Spawn(Rng random)
    {
        float lifetime = float.IsFinite(StartLifetime) ? StartLifetime : 0f;
        if (_count >= _maxParticles || lifetime <= 0f)
        {
            return;
        }
        if (_count == _particles.Length)
        {
            // Grows by doubling up to the cap, so a steady emitter stops allocating after its first seconds.
            Array.Resize(ref _particles, Math.Min(_maxParticles, _particles.Length * 2));
        }
        var rotation = Transform.Rotation;
        float spread = Math.Clamp(float.IsFinite(ConeAngle) ? ConeAngle : 0f, 0f, 180f) * MathUtil.Deg2Rad;
        // Uniform over the cone's cap of directions.
        float cos = 1f - random.Value * (1f - MathF.Cos(spread));
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float around = random.Value * 2f * MathF.PI;
        var direction = new Vector3(sin * MathF.Cos(around), sin * MathF.Sin(around), cos);
        var offset = Vector3.Zero;
        if (ShapeRadius > 0f)
        {
            float r = ShapeRadius * MathF.Sqrt(random.Value);
            float angle = random.Value * 2f * MathF.PI;
            offset = new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), 0f);
        }
        float speed = float.IsFinite(StartSpeed) ? StartSpeed : 0f;
        TotalEmitted++;
        _particles[_count++] = new Particle
        {
            Position = Transform.Position + Vector3.Transform(offset, rotation),
            Velocity = Vector3.Transform(direction, rotation) * speed,
            Size = float.IsFinite(StartSize) ? MathF.Max(0f, StartSize) : 0f,
            Color = StartColor,
            Age = 0f,
            Lifetime = lifetime,
        };
    }
}
