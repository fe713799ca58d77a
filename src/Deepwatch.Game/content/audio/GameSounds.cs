using Deepwatch.Platform.Audio;

namespace Deepwatch.Game.Content.Audio;

/// <summary>
/// The game's sounds as descriptors the host synthesises at start-up. They are kept quiet and low:
/// the mixer adds them up, and under water everything is muffled. The looping ones (the engine hum
/// and the ambient bed) join end to start without a click.
/// </summary>
public static class GameSounds
{
    /// <summary>The submarine's drone; loop it and raise its pitch with the throttle lever (about 0.8 to 1.6).</summary>
    public static AudioClip EngineHum { get; } = AudioClip.Layered("Engine Hum", 0.5f, seamless: true,
        new AudioLayer(AudioClip.Hum("Engine Drone", 48f, 2f, 0.8f)),
        new AudioLayer(AudioClip.Noise("Engine Churn", 2f, 260f, AudioEnvelope.Flat, 0.6f), Gain: 0.35f));

    /// <summary>A missile leaving its tube: a rush of water falling in pitch, and bubbles.</summary>
    public static AudioClip Launch { get; } = AudioClip.Layered("Launch", 0.6f, seamless: false,
        new AudioLayer(AudioClip.Noise("Launch Rush", 0.9f, 1400f, new AudioEnvelope(0.03f, 0.25f, 0.35f, 0.5f), 0.8f)),
        new AudioLayer(AudioClip.Sweep("Launch Thump", 220f, 70f, 0.5f, Waveform.Triangle, new AudioEnvelope(0.005f, 0.2f, 0.3f, 0.25f), 0.8f), Gain: 0.6f),
        new AudioLayer(AudioClip.Bubbles("Launch Bubbles", 700f, 0.8f, 40f, new AudioEnvelope(0.01f, 0.4f, 0.5f, 0.3f)), Start: 0.1f, Gain: 0.5f));

    /// <summary>A target locked: a short chirp rising.</summary>
    public static AudioClip LockGained { get; } = AudioClip.Sweep("Lock Gained", 700f, 1500f, 0.16f, Waveform.Triangle, new AudioEnvelope(0.004f, 0.04f, 0.8f, 0.04f), 0.4f);

    /// <summary>A lock lost: the same chirp falling, a little longer.</summary>
    public static AudioClip LockLost { get; } = AudioClip.Sweep("Lock Lost", 1300f, 500f, 0.24f, Waveform.Triangle, new AudioEnvelope(0.004f, 0.08f, 0.6f, 0.08f), 0.35f);

    /// <summary>A missile striking a hull: a dull thud.</summary>
    public static AudioClip Hit { get; } = AudioClip.Layered("Hit", 0.7f, seamless: false,
        new AudioLayer(AudioClip.Sweep("Hit Body", 150f, 45f, 0.3f, Waveform.Sine, new AudioEnvelope(0.002f, 0.12f, 0.25f, 0.15f), 0.9f)),
        new AudioLayer(AudioClip.Noise("Hit Knock", 0.12f, 500f, new AudioEnvelope(0.001f, 0.05f, 0.2f, 0.06f), 0.8f), Gain: 0.5f));

    /// <summary>A craft destroyed: a muffled boom, a low rumble under it and a long tail of bubbles.</summary>
    public static AudioClip Explosion { get; } = AudioClip.Layered("Explosion", 0.9f, seamless: false,
        new AudioLayer(AudioClip.Noise("Explosion Boom", 1.3f, 320f, new AudioEnvelope(0.004f, 0.4f, 0.3f, 0.8f), 0.9f)),
        new AudioLayer(AudioClip.Sweep("Explosion Rumble", 90f, 28f, 1.3f, Waveform.Sine, new AudioEnvelope(0.01f, 0.5f, 0.4f, 0.7f), 0.9f), Gain: 0.8f),
        new AudioLayer(AudioClip.Bubbles("Explosion Bubbles", 480f, 2.2f, 55f, new AudioEnvelope(0.05f, 1.2f, 0.35f, 0.8f)), Start: 0.35f, Gain: 0.6f));

    /// <summary>A button: a short, soft tick.</summary>
    public static AudioClip Click { get; } = AudioClip.Tone("Click", 1500f, 0.035f, Waveform.Sine, new AudioEnvelope(0.001f, 0.012f, 0.15f, 0.015f), 0.3f);

    /// <summary>The sea under everything: dark filtered noise and a slow, deep drone. Loop it low.</summary>
    public static AudioClip AmbientBed { get; } = AudioClip.Layered("Ambient Bed", 0.35f, seamless: true,
        new AudioLayer(AudioClip.Noise("Ambient Water", 8f, 150f, AudioEnvelope.Flat, 0.8f)),
        new AudioLayer(AudioClip.Hum("Ambient Drone", 36f, 8f, 0.8f), Gain: 0.5f));

    /// <summary>A sonar ping: a clear tone ringing away, with a faint echo.</summary>
    public static AudioClip SonarPing { get; } = AudioClip.Layered("Sonar Ping", 0.5f, seamless: false,
        new AudioLayer(AudioClip.Tone("Sonar Tone", 1080f, 2.2f, Waveform.Sine, new AudioEnvelope(0.006f, 2.1f, 0f, 0.05f), 0.8f)),
        new AudioLayer(AudioClip.Tone("Sonar Echo", 1080f, 1.6f, Waveform.Sine, new AudioEnvelope(0.02f, 1.5f, 0f, 0.05f), 0.8f), Start: 0.7f, Gain: 0.25f));

    /// <summary>Every sound above, for loading them all at start-up.</summary>
    public static IReadOnlyList<AudioClip> All { get; } = [EngineHum, Launch, LockGained, LockLost, Hit, Explosion, Click, AmbientBed, SonarPing];
}
