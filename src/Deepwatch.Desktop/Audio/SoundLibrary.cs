using Deepwatch.Platform.Audio;

namespace Deepwatch.Desktop.Audio;

/// <summary>
/// Descriptors of the game's usual sounds, for the host's own scenes and as a model for the
/// game's content: each is a few numbers the synthesiser turns into sound at start-up.
/// </summary>
internal static class SoundLibrary
{
    public static AudioClip EngineHum { get; } = AudioClip.Hum("Engine Hum", 55f, 2f, 0.5f);

    public static AudioClip Click { get; } = AudioClip.Tone("Click", 2200f, 0.05f, Waveform.Square, new AudioEnvelope(0.001f, 0.02f, 0.2f, 0.02f), 0.5f);

    public static AudioClip MissileLaunch { get; } = AudioClip.Sweep("Missile Launch", 480f, 140f, 1.2f, Waveform.Sawtooth, new AudioEnvelope(0.02f, 0.4f, 0.4f, 0.6f), 0.6f);

    public static AudioClip Explosion { get; } = AudioClip.Noise("Explosion", 1.8f, 350f, new AudioEnvelope(0.005f, 0.4f, 0.35f, 1.2f), 0.9f);

    public static AudioClip LockTone { get; } = AudioClip.Tone("Lock Tone", 1320f, 0.25f, Waveform.Square, new AudioEnvelope(0.005f, 0.05f, 0.7f, 0.05f), 0.35f);

    public static AudioClip SonarPing { get; } = AudioClip.Tone("Sonar Ping", 1100f, 2.5f, Waveform.Sine, new AudioEnvelope(0.01f, 2.4f, 0f, 0.05f), 0.6f);

    public static AudioClip AmbientLoop { get; } = AudioClip.Noise("Ambient Loop", 6f, 180f, AudioEnvelope.Flat, 0.3f);

    public static IReadOnlyList<AudioClip> All { get; } = [EngineHum, Click, MissileLaunch, Explosion, LockTone, SonarPing, AmbientLoop];
}
