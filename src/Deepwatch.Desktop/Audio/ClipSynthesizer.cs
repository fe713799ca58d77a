using Deepwatch.Platform.Audio;

namespace Deepwatch.Desktop.Audio;

/// <summary>
/// Renders a sound's descriptor into 16-bit mono PCM: no sound files ship with the game. Tones
/// and sweeps take their waveform, noise is low-passed at its cut-off, a hum is a drone of
/// harmonics, bubbles are scattered rising blips, a layered clip mixes its parts; each is shaped
/// by its envelope (attack, decay to the sustain level, release at the end) and peaks at its
/// amplitude. Deterministic for a seed; a seamless clip's ends (a hum's always) join without a
/// click, so it loops.
/// </summary>
internal static class ClipSynthesizer
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Longest sound rendered; a longer descriptor is cut there.</summary>
    public const float MaxSeconds = 60f;

    public static short[] Synthesize(AudioClip clip, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (sampleRate < 4000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate between 4 and 192 kHz.");
        }
        if (clip.Kind == AudioClipKind.File)
        {
            throw new ArgumentException($"Sound \"{clip.Name}\" is a file, not a descriptor to synthesise.", nameof(clip));
        }
        int count = Samples(clip.Duration, sampleRate);
        // A seamless clip is made a little longer, then its overhang is folded over its start.
        int overhang = clip.Seamless ? Math.Min(count / 4, (int)(0.05f * sampleRate)) : 0;
        return ToPcm(Render(clip, sampleRate, seed, count, overhang));
    }

    private static int Samples(float seconds, float rate) => Math.Max(1, (int)MathF.Round(Math.Min(seconds, MaxSeconds) * rate));

    /// <summary>A clip's samples, peaking at its amplitude and shaped by its envelope, <paramref name="count"/> long.</summary>
    private static float[] Render(AudioClip clip, float rate, int seed, int count, int overhang)
    {
        var signal = new float[count + overhang];
        var noise = new Noise(seed);
        switch (clip.Kind)
        {
            case AudioClipKind.Tone:
            case AudioClipKind.Sweep:
                Oscillate(signal, rate, clip.Frequency, clip.EndFrequency, clip.Waveform);
                break;
            case AudioClipKind.Noise:
                LowPassNoise(signal, rate, clip.Frequency, noise);
                break;
            case AudioClipKind.Hum:
                Hum(signal, rate, clip.Frequency, noise);
                break;
            case AudioClipKind.Bubbles:
                Bubbles(signal, rate, clip.Frequency, clip.Density, count, noise);
                break;
            case AudioClipKind.Layered:
                Mix(signal, rate, clip.Layers, count, seed);
                break;
        }
        if (overhang > 1)
        {
            FoldOverhang(signal, count);
        }
        var body = signal.AsSpan(0, count);
        Normalise(body, clip.Amplitude);
        ApplyEnvelope(body, rate, clip.Envelope);
        return overhang == 0 ? signal : body.ToArray();
    }

    /// <summary>
    /// Adds each layer at its start and gain. A layer that runs to the end of the mix runs on into
    /// its overhang, so a seamless mix folds real sound over its start rather than silence.
    /// </summary>
    private static void Mix(float[] s, float rate, IReadOnlyList<AudioLayer> layers, int count, int seed)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            int start = (int)MathF.Round(layer.Start * rate);
            if (start >= s.Length)
            {
                continue;
            }
            int length = Samples(layer.Clip.Duration, rate);
            if (start + length >= count)
            {
                length = s.Length - start;
            }
            var part = Render(layer.Clip, rate, seed * 31 + i + 1, length, 0);
            for (int j = 0; j < length; j++)
            {
                s[start + j] += part[j] * layer.Gain;
            }
        }
    }

    /// <summary>
    /// Bubbles at random times, thinning from the full density to a fifth of it by the end; each
    /// a short sine blip that rises in pitch as it dies away, smaller bubbles higher and shorter.
    /// </summary>
    private static void Bubbles(float[] s, float rate, float frequency, float density, int count, Noise noise)
    {
        float seconds = count / rate;
        double time = 0;
        while (true)
        {
            float thinning = MathF.Max(0.2f, 1f - 0.8f * (float)(time / seconds));
            time += -Math.Log(1.0 - 0.999 * Unit(noise)) / (density * thinning);
            if (time >= seconds)
            {
                return;
            }
            float size = Unit(noise);
            float pitch = frequency * (0.6f + 0.9f * size);
            float life = 0.05f - 0.035f * size;
            Blip(s, (int)(time * rate), rate, pitch, life, 0.4f + 0.6f * Unit(noise));
        }
    }

    private static void Blip(float[] s, int start, float rate, float pitch, float life, float gain)
    {
        int length = Math.Min(s.Length - start, (int)(life * rate));
        float attack = 0.001f * rate;
        double phase = 0;
        for (int k = 0; k < length; k++)
        {
            float t = k / (float)length;
            phase += pitch * (1f + 0.7f * t) / rate;
            float level = MathF.Min(1f, k / attack) * MathF.Exp(-4f * t) * (1f - t);
            s[start + k] += gain * level * MathF.Sin(2f * MathF.PI * (float)(phase - Math.Floor(phase)));
        }
    }

    private static float Unit(Noise noise) => (noise.Next() + 1f) * 0.5f;

    // Phase is accumulated, so a sweep glides without jumps; a steady tone is the case from == to.
    private static void Oscillate(float[] s, float rate, float from, float to, Waveform waveform)
    {
        double phase = 0;
        float nyquist = rate * 0.5f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = s.Length > 1 ? i / (float)(s.Length - 1) : 0f;
            // An exponential glide sounds even across octaves.
            float frequency = Math.Min(from * MathF.Pow(to / from, t), nyquist * 0.95f);
            phase += frequency / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            s[i] = waveform switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Sawtooth => 2f * p - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
        }
    }

    private static void LowPassNoise(float[] s, float rate, float cutoff, Noise noise)
    {
        float alpha = 1f - MathF.Exp(-2f * MathF.PI * Math.Min(cutoff, rate * 0.45f) / rate);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += (noise.Next() - low) * alpha;
            s[i] = low;
        }
    }

    // A drone: a fundamental whose whole cycles fit the clip, two harmonics, a slow tremble whole
    // in the clip too, and a little churn of low noise.
    private static void Hum(float[] s, float rate, float frequency, Noise noise)
    {
        float length = s.Length / rate;
        float fundamental = MathF.Max(1f, MathF.Round(frequency * length)) / length;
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

    /// <summary>Removes any offset and scales the peak to the amplitude.</summary>
    private static void Normalise(Span<float> s, float amplitude)
    {
        double mean = 0;
        foreach (float v in s)
        {
            mean += v;
        }
        float offset = (float)(mean / s.Length);
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v - offset));
        }
        float gain = peak > 1e-9f ? amplitude / peak : 0f;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (s[i] - offset) * gain;
        }
    }

    /// <summary>Attack from silence, decay to the sustain level, release to silence over the last seconds.</summary>
    public static float EnvelopeAt(AudioEnvelope e, float time, float duration)
    {
        float level;
        if (e.Attack > 0f && time < e.Attack)
        {
            level = time / e.Attack;
        }
        else if (e.Decay > 0f && time < e.Attack + e.Decay)
        {
            level = 1f - (1f - e.Sustain) * ((time - e.Attack) / e.Decay);
        }
        else
        {
            level = e.Attack + e.Decay > 0f ? e.Sustain : 1f;
        }
        float release = Math.Min(e.Release, duration);
        if (release > 0f && time > duration - release)
        {
            level *= Math.Clamp((duration - time) / release, 0f, 1f);
        }
        return level;
    }

    private static void ApplyEnvelope(Span<float> s, float rate, AudioEnvelope envelope)
    {
        float duration = s.Length / rate;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= EnvelopeAt(envelope, i / rate, duration);
        }
    }

    private static short[] ToPcm(ReadOnlySpan<float> signal)
    {
        var pcm = new short[signal.Length];
        for (int i = 0; i < signal.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(signal[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Repeatable white noise in [−1, 1] (xorshift), independent of any global generator.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : ((uint)seed * 2654435761u) | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
