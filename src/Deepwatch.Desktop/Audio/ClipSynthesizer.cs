namespace Deepwatch.Desktop.Audio;

/// <summary>
/// Synthesises the game's sounds into 16-bit mono PCM: no sound files ship with the game. Every
/// recipe is deterministic for a seed, normalised below full scale, and the looping ones join
/// their end to their start without a click.
/// </summary>
internal static class ClipSynthesizer
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Peak level after normalising, below full scale so mixed sounds rarely clip.</summary>
    public const float Peak = 0.8f;

    /// <summary>The length a recipe has when its descriptor gives none.</summary>
    public static float DefaultSeconds(SoundKind kind) => kind switch
    {
        SoundKind.EngineHum => 2f,
        SoundKind.Click => 0.06f,
        SoundKind.MissileLaunch => 1.2f,
        SoundKind.Explosion => 1.8f,
        SoundKind.LockTone => 0.6f,
        SoundKind.SonarPing => 2.5f,
        SoundKind.AmbientLoop => 6f,
        _ => 1f,
    };

    public static bool Loops(SoundKind kind) => kind is SoundKind.EngineHum or SoundKind.AmbientLoop or SoundKind.LockTone;

    public static short[] Synthesize(SoundKind kind, float seconds = 0f, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        if (sampleRate < 4000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate between 4 and 192 kHz.");
        }
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            seconds = DefaultSeconds(kind);
        }
        int count = Math.Max(1, (int)MathF.Round(Math.Min(seconds, 60f) * sampleRate));
        // A loop is made a little longer, then its overhang is folded over its start.
        int overhang = Loops(kind) ? Math.Min(count / 4, (int)(0.05f * sampleRate)) : 0;
        var signal = new float[count + overhang];
        var noise = new Noise(seed);
        float rate = sampleRate;
        switch (kind)
        {
            case SoundKind.EngineHum:
                EngineHum(signal, rate, noise);
                break;
            case SoundKind.Click:
                Click(signal, rate, noise);
                break;
            case SoundKind.MissileLaunch:
                MissileLaunch(signal, rate, noise);
                break;
            case SoundKind.Explosion:
                Explosion(signal, rate, noise);
                break;
            case SoundKind.LockTone:
                LockTone(signal, rate);
                break;
            case SoundKind.SonarPing:
                SonarPing(signal, rate);
                break;
            case SoundKind.AmbientLoop:
                Ambient(signal, rate, noise);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No recipe for this sound.");
        }
        if (overhang > 1)
        {
            FoldOverhang(signal, count);
        }
        return ToPcm(signal.AsSpan(0, count));
    }

    // A low drone: a fundamental whose whole cycles fit the clip (so it loops), two harmonics and
    // a little filtered noise for the churn of the propeller.
    private static void EngineHum(float[] s, float rate, Noise noise)
    {
        float length = s.Length / rate;
        float fundamental = MathF.Round(55f * length) / length;
        float wobble = MathF.Max(1f, MathF.Round(3f * length)) / length;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float phase = 2f * MathF.PI * fundamental * t;
            low += (noise.Next() - low) * 0.02f;
            float tremble = 1f + 0.15f * MathF.Sin(2f * MathF.PI * wobble * t);
            s[i] = tremble * (MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase)) + 2f * low;
        }
    }

    // A very short tick: a bright tone and a noise burst under a fast decay.
    private static void Click(float[] s, float rate, Noise noise)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float envelope = MathF.Exp(-t * 90f);
            s[i] = envelope * (0.7f * MathF.Sin(2f * MathF.PI * 2200f * t) + 0.5f * noise.Next());
        }
    }

    // A whoosh: noise through a low-pass that opens, with a falling tone for the motor.
    private static void MissileLaunch(float[] s, float rate, Noise noise)
    {
        float length = s.Length / rate;
        float filtered = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float progress = t / length;
            float attack = MathF.Min(1f, t / 0.04f);
            float envelope = attack * MathF.Exp(-progress * 3f);
            float opening = 0.02f + 0.3f * MathF.Min(1f, progress * 3f);
            filtered += (noise.Next() - filtered) * opening;
            phase += 2f * MathF.PI * (420f - 260f * progress) / rate;
            s[i] = envelope * (filtered + 0.3f * MathF.Sin(phase));
        }
    }

    // A boom: a falling thump under dark noise with a long tail.
    private static void Explosion(float[] s, float rate, Noise noise)
    {
        float low = 0f;
        float lower = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            low += (noise.Next() - low) * 0.08f;
            lower += (low - lower) * 0.1f;
            phase += 2f * MathF.PI * (70f * MathF.Exp(-t * 4f) + 30f) / rate;
            float envelope = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 2.6f);
            s[i] = envelope * (3f * lower + 0.8f * MathF.Sin(phase) * MathF.Exp(-t * 5f));
        }
    }

    // Beeps: a tone on for 60% of each of three pulses (it loops while a target is held).
    private static void LockTone(float[] s, float rate)
    {
        int pulse = Math.Max(1, s.Length / 3);
        int fade = Math.Max(1, (int)(0.004f * rate));
        for (int i = 0; i < s.Length; i++)
        {
            int inPulse = i % pulse;
            int on = (int)(pulse * 0.6f);
            if (inPulse >= on)
            {
                s[i] = 0f;
                continue;
            }
            float gate = MathF.Min(1f, MathF.Min(inPulse, on - inPulse) / (float)fade);
            float t = i / rate;
            s[i] = gate * (MathF.Sin(2f * MathF.PI * 1320f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 2640f * t));
        }
    }

    // A ping: a pure tone with a soft attack, a long ring and one fainter echo.
    private static void SonarPing(float[] s, float rate)
    {
        const float frequency = 1100f;
        float echo = 0.9f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float ring = Tone(t, frequency);
            float late = t > echo ? 0.35f * Tone(t - echo, frequency) : 0f;
            s[i] = ring + late;
        }

        static float Tone(float t, float frequency) =>
            MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 2.2f) * MathF.Sin(2f * MathF.PI * frequency * t);
    }

    // The sea: brown noise (integrated and leaky), slowly swelling.
    private static void Ambient(float[] s, float rate, Noise noise)
    {
        float length = s.Length / rate;
        float swell = MathF.Max(1f, MathF.Round(length / 3f)) / length;
        float brown = 0f;
        float smooth = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            brown = (brown + noise.Next() * 0.02f) * 0.998f;
            smooth += (brown - smooth) * 0.05f;
            s[i] = smooth * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * swell * t));
        }
    }

    /// <summary>
    /// Cross-fades the samples past the loop's end into its first ones: the sample after the last
    /// is then the one that naturally followed it, so the loop point has no step.
    /// </summary>
    private static void FoldOverhang(float[] s, int count)
    {
        int span = s.Length - count;
        for (int i = 0; i < span; i++)
        {
            float w = (float)i / span;
            s[i] = s[i] * w + s[count + i] * (1f - w);
        }
    }

    private static short[] ToPcm(ReadOnlySpan<float> signal)
    {
        float peak = 0f;
        double mean = 0;
        foreach (float v in signal)
        {
            mean += v;
        }
        mean /= signal.Length;
        foreach (float v in signal)
        {
            peak = MathF.Max(peak, MathF.Abs(v - (float)mean));
        }
        float gain = peak > 1e-9f ? Peak / peak : 0f;
        var pcm = new short[signal.Length];
        for (int i = 0; i < signal.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round((signal[i] - (float)mean) * gain * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Repeatable white noise in [−1, 1] (xorshift), independent of any global generator.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
