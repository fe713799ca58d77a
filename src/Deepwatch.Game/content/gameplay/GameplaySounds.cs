using Deepwatch.Platform.Audio;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>The gameplay scenes' sounds, synthesised: the ambient bed, the engine, launches and explosions.</summary>
public static class GameplaySounds
{
    /// <summary>Low filtered noise under everything.</summary>
    public static AudioClip AmbientBed { get; } = AudioClip.Noise("Deep Water", 8f, 160f, AudioEnvelope.Flat, 0.35f);

    /// <summary>A slow drone under the bed.</summary>
    public static AudioClip Drone { get; } = AudioClip.Hum("Deep Drone", 41f, 6f, 0.25f);

    /// <summary>The submarine's engine; the lever sets its pitch.</summary>
    public static AudioClip EngineHum { get; } = AudioClip.Hum("Submarine Engine", 58f, 2f, 0.35f);

    public static AudioClip Launch { get; } = AudioClip.Noise("Launch", 0.35f, 1800f, new AudioEnvelope(0.01f, 0.1f, 0.4f, 0.2f), 0.35f);

    public static AudioClip Thud { get; } = AudioClip.Tone("Hit", 70f, 0.25f, Waveform.Sine, new AudioEnvelope(0.005f, 0.08f, 0.3f, 0.12f), 0.6f);

    /// <summary>A falling sonar ping with a long tail.</summary>
    public static AudioClip Ping { get; } = AudioClip.Sweep("Sonar Ping", 1250f, 1150f, 1.6f, Waveform.Sine, new AudioEnvelope(0.005f, 0.2f, 0.25f, 1.2f), 0.4f);

    public static AudioClip Boom { get; } = AudioClip.Noise("Explosion", 1.4f, 420f, new AudioEnvelope(0.01f, 0.3f, 0.35f, 0.9f), 0.8f);
}
