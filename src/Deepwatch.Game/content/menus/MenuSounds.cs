using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Menus;

/// <summary>
/// The menus' sounds, described for the synthesiser: a calm ambient bed, a soft click and a distant
/// sonar ping. Kept here until the game's shared sound table takes them over.
/// </summary>
public static class MenuSounds
{
    public static AudioClip Ambient { get; } = AudioClip.Noise("Menu Ambient", 8f, 160f, AudioEnvelope.Flat, 0.28f);

    public static AudioClip Drone { get; } = AudioClip.Hum("Menu Drone", 48f, 4f, 0.22f);

    public static AudioClip Click { get; } = AudioClip.Tone("Menu Click", 1500f, 0.045f, Waveform.Triangle, new AudioEnvelope(0.001f, 0.02f, 0.25f, 0.02f), 0.35f);

    public static AudioClip Ping { get; } = AudioClip.Tone("Menu Sonar Ping", 1040f, 2.6f, Waveform.Sine, new AudioEnvelope(0.01f, 2.5f, 0f, 0.05f), 0.22f);

    /// <summary>The scene's background sound object: the ambient bed looping, with the drone under it.</summary>
    public static AudioSource Background(Engine engine)
    {
        var holder = engine.CreateObject(AudioSystem.BackgroundSoundName);
        var bed = holder.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = Ambient;
            a.Loop = true;
            a.Volume = 1f;
        });
        var drone = engine.CreateObject("Drone", holder.Transform);
        drone.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = Drone;
            a.Loop = true;
            a.Volume = 0.6f;
        });
        var pings = engine.CreateObject("Sonar", holder.Transform);
        pings.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = Ping;
            a.PlayOnAwake = false;
            a.Volume = 0.7f;
        });
        pings.AddBehaviour<SonarPings>();
        return bed;
    }

    /// <summary>The click every menu button plays.</summary>
    public static AudioSource ClickSource(Engine engine)
    {
        var holder = engine.CreateObject("Click Sound");
        return holder.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = Click;
            a.PlayOnAwake = false;
        });
    }
}

/// <summary>A far-off sonar ping now and then, in real time.</summary>
public sealed class SonarPings : Behaviour
{
    public float Interval = 11f;

    private float _wait = 3f;

    protected internal override void Update()
    {
        _wait -= Engine.Time.UnscaledDeltaTime;
        if (_wait > 0f)
        {
            return;
        }
        _wait = Interval + Engine.Random.Range(-2f, 3f);
        var source = GetBehaviour<AudioSource>();
        source?.PlayOneShot(source.Clip, Engine.Random.Range(0.6f, 1f));
    }
}
