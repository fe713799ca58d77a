namespace Deepwatch.Platform.Audio;

/// <summary>What a synthesised clip is made of; the host turns the description into samples.</summary>
public enum AudioClipKind
{
    /// <summary>A steady pitch of one waveform.</summary>
    Tone,

    /// <summary>White noise, darkened by a low-pass at <see cref="AudioClip.Frequency"/> (bubbles, hiss, blasts).</summary>
    Noise,

    /// <summary>A pitch gliding from <see cref="AudioClip.Frequency"/> to <see cref="AudioClip.EndFrequency"/>.</summary>
    Sweep,

    /// <summary>A low drone with a few harmonics that loops without a seam (engines, ambience).</summary>
    Hum,

    /// <summary>A sound file of the game's content, loaded by the host.</summary>
    File,

    /// <summary>
    /// A stream of bubbles: short blips that rise in pitch, scattered round <see cref="AudioClip.Frequency"/>,
    /// <see cref="AudioClip.Density"/> a second at the start and thinning out towards the end.
    /// </summary>
    Bubbles,

    /// <summary>Several synthesised clips mixed, each from its own start time and at its own gain (<see cref="AudioClip.Layers"/>).</summary>
    Layered,
}

/// <summary>One part of a layered clip: a synthesised clip starting some seconds in, at a gain (0–1).</summary>
public readonly record struct AudioLayer(AudioClip Clip, float Start = 0f, float Gain = 1f);

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}

/// <summary>Loudness over a clip's life: rise, fall to the sustain level, hold, and fade out at the end (seconds, level 0–1).</summary>
public readonly record struct AudioEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full loudness from the first sample to the last.</summary>
    public static AudioEnvelope Flat => new(0f, 0f, 1f, 0f);

    /// <summary>A quick rise and a fade: clicks, pings and blips without pops.</summary>
    public static AudioEnvelope Pluck => new(0.005f, 0.05f, 0.6f, 0.05f);
}

/// <summary>
/// A sound as a description: a name, a length, and either how to synthesise it or the content
/// file to load. Clips are immutable and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioClipKind kind, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(duration) || duration <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"Sound \"{name}\" needs a positive length in seconds.");
        }
        Name = name;
        Kind = kind;
        Duration = duration;
    }

    public string Name { get; }

    public AudioClipKind Kind { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration { get; }

    /// <summary>Pitch in hertz (start pitch of a sweep, cut-off of noise).</summary>
    public float Frequency { get; private init; }

    /// <summary>End pitch of a sweep; the same as <see cref="Frequency"/> otherwise.</summary>
    public float EndFrequency { get; private init; }

    public Waveform Waveform { get; private init; } = Waveform.Sine;

    public AudioEnvelope Envelope { get; private init; } = AudioEnvelope.Flat;

    /// <summary>Peak level of the synthesised wave, 0–1.</summary>
    public float Amplitude { get; private init; } = 0.8f;

    /// <summary>For <see cref="AudioClipKind.Bubbles"/>: bubbles a second at the start.</summary>
    public float Density { get; private init; }

    /// <summary>For <see cref="AudioClipKind.Layered"/>: the parts mixed; empty otherwise.</summary>
    public IReadOnlyList<AudioLayer> Layers { get; private init; } = [];

    /// <summary>Made to loop: the end runs on into the start without a step (a hum always is).</summary>
    public bool Seamless { get; private init; }

    /// <summary>For <see cref="AudioClipKind.File"/>: the path under the game's content folder, with '/' separators.</summary>
    public string? FilePath { get; private init; }

    public static AudioClip Tone(string name, float frequency, float duration, Waveform waveform = Waveform.Sine, AudioEnvelope? envelope = null, float amplitude = 0.8f) =>
        new(name, AudioClipKind.Tone, duration)
        {
            Frequency = CheckFrequency(name, frequency),
            EndFrequency = frequency,
            Waveform = waveform,
            Envelope = CheckEnvelope(name, envelope ?? AudioEnvelope.Pluck),
            Amplitude = CheckAmplitude(name, amplitude),
        };

    public static AudioClip Noise(string name, float duration, float cutoff = 4000f, AudioEnvelope? envelope = null, float amplitude = 0.5f) =>
        new(name, AudioClipKind.Noise, duration)
        {
            Frequency = CheckFrequency(name, cutoff),
            EndFrequency = cutoff,
            Envelope = CheckEnvelope(name, envelope ?? AudioEnvelope.Pluck),
            Amplitude = CheckAmplitude(name, amplitude),
        };

    public static AudioClip Sweep(string name, float fromFrequency, float toFrequency, float duration, Waveform waveform = Waveform.Sine, AudioEnvelope? envelope = null, float amplitude = 0.8f) =>
        new(name, AudioClipKind.Sweep, duration)
        {
            Frequency = CheckFrequency(name, fromFrequency),
            EndFrequency = CheckFrequency(name, toFrequency),
            Waveform = waveform,
            Envelope = CheckEnvelope(name, envelope ?? AudioEnvelope.Pluck),
            Amplitude = CheckAmplitude(name, amplitude),
        };

    public static AudioClip Hum(string name, float frequency, float duration, float amplitude = 0.5f) =>
        new(name, AudioClipKind.Hum, duration)
        {
            Frequency = CheckFrequency(name, frequency),
            EndFrequency = frequency,
            Envelope = AudioEnvelope.Flat,
            Amplitude = CheckAmplitude(name, amplitude),
            Seamless = true,
        };

    /// <summary>Bubbles round a pitch, <paramref name="density"/> a second at first, fewer as the clip goes on.</summary>
    public static AudioClip Bubbles(string name, float frequency, float duration, float density, AudioEnvelope? envelope = null, float amplitude = 0.6f) =>
        new(name, AudioClipKind.Bubbles, duration)
        {
            Frequency = CheckFrequency(name, frequency),
            EndFrequency = frequency,
            Density = float.IsFinite(density) && density > 0f ? density : throw new ArgumentOutOfRangeException(nameof(density), density, $"Sound \"{name}\" needs a positive number of bubbles a second."),
            Envelope = CheckEnvelope(name, envelope ?? AudioEnvelope.Flat),
            Amplitude = CheckAmplitude(name, amplitude),
        };

    /// <summary>
    /// Synthesised clips mixed into one, as long as the last of them runs, its peak scaled to the
    /// amplitude. A seamless mix is made to loop: every part is too long by a little and folded over
    /// the start. Files and other mixes cannot be parts.
    /// </summary>
    public static AudioClip Layered(string name, float amplitude, bool seamless, params AudioLayer[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Length == 0)
        {
            throw new ArgumentException($"Sound \"{name}\" needs at least one layer.", nameof(layers));
        }
        float end = 0f;
        foreach (var layer in layers)
        {
            if (layer.Clip is null || layer.Clip.Kind is AudioClipKind.File or AudioClipKind.Layered)
            {
                throw new ArgumentException($"Sound \"{name}\": each layer must be a synthesised clip of its own, not a file or another mix.", nameof(layers));
            }
            if (!float.IsFinite(layer.Start) || layer.Start < 0f || !float.IsFinite(layer.Gain) || layer.Gain is < 0f or > 1f)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, $"Sound \"{name}\": a layer starts at a time of 0 or more, at a gain from 0 to 1.");
            }
            end = MathF.Max(end, layer.Start + layer.Clip.Duration);
        }
        return new AudioClip(name, AudioClipKind.Layered, end)
        {
            Frequency = layers[0].Clip.Frequency,
            EndFrequency = layers[0].Clip.EndFrequency,
            Amplitude = CheckAmplitude(name, amplitude),
            Layers = [.. layers],
            Seamless = seamless,
        };
    }

    /// <summary>
    /// A content file, by a relative path inside the content folder; rooted paths and ".." are
    /// refused so a clip can never name a file outside it. Its length must be given, since the
    /// engine never decodes it.
    /// </summary>
    public static AudioClip FromFile(string name, string relativePath, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        string normalised = relativePath.Replace('\\', '/');
        if (Path.IsPathRooted(normalised) || normalised.StartsWith('/') || normalised.Contains(':') ||
            normalised.Split('/').Any(part => part is ".." or ""))
        {
            throw new ArgumentException($"Sound \"{name}\": \"{relativePath}\" is not a plain path inside the content folder.", nameof(relativePath));
        }
        return new AudioClip(name, AudioClipKind.File, duration) { FilePath = normalised, Envelope = AudioEnvelope.Flat };
    }

    public override string ToString() => $"AudioClip \"{Name}\" ({Kind}, {Duration:0.###} s)";

    private static float CheckFrequency(string name, float hertz) =>
        float.IsFinite(hertz) && hertz > 0f ? hertz : throw new ArgumentOutOfRangeException(nameof(hertz), hertz, $"Sound \"{name}\" needs a positive frequency.");

    private static float CheckAmplitude(string name, float amplitude) =>
        float.IsFinite(amplitude) && amplitude is >= 0f and <= 1f ? amplitude : throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, $"Sound \"{name}\" needs an amplitude from 0 to 1.");

    private static AudioEnvelope CheckEnvelope(string name, AudioEnvelope e)
    {
        bool valid = float.IsFinite(e.Attack) && e.Attack >= 0f && float.IsFinite(e.Decay) && e.Decay >= 0f &&
            float.IsFinite(e.Release) && e.Release >= 0f && float.IsFinite(e.Sustain) && e.Sustain is >= 0f and <= 1f;
        return valid ? e : throw new ArgumentOutOfRangeException(nameof(e), e, $"Sound \"{name}\" has an envelope with negative times or a sustain outside 0–1.");
    }
}
