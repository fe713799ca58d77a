using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Audio;

/// <summary>
/// Every scene's background sound object, by the one name the screens look it up by: the ambient bed
/// (filtered noise and a slow drone) looping, and a distant sonar ping now and then.
/// </summary>
public static class BackgroundSound
{
    /// <summary>Builds the object and returns its looping source; the screens set its volume.</summary>
    public static AudioSource Build(Engine engine, float pingVolume = 0.35f)
    {
        var holder = engine.CreateObject(AudioSystem.BackgroundSoundName);
        var bed = holder.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.AmbientBed;
            a.Loop = true;
            a.Volume = 1f;
        });
        var sonar = engine.CreateObject("Sonar", holder.Transform);
        sonar.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = GameSounds.SonarPing;
            a.PlayOnAwake = false;
        });
        sonar.AddBehaviour<SonarPings>(p => p.Volume = pingVolume);
        return bed;
    }
}

/// <summary>
/// A distant sonar ping now and then, at random spacings of real time, so it carries on under a pause
/// as the sea would.
/// </summary>
public sealed class SonarPings : Behaviour
{
    public float MinimumSpacing = 9f;
    public float MaximumSpacing = 17f;
    public float Volume = 0.35f;

    private AudioSource? _source;
    private float _wait;

    protected internal override void Start()
    {
        _source = GetBehaviour<AudioSource>();
        _wait = Engine.Random.Range(2f, MinimumSpacing);
    }

    protected internal override void Update()
    {
        _wait -= Engine.Time.UnscaledDeltaTime;
        if (_wait > 0f || _source?.Clip is null)
        {
            return;
        }
        _wait = Engine.Random.Range(MinimumSpacing, MaximumSpacing);
        _source.PlayOneShot(_source.Clip, Volume);
    }
}
