using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Audio;

/// <summary>
/// The engine's sound: the live sources, the global pause of game audio, the master volume and
/// mute, and the scene's background sound, found on the object every scene names
/// <see cref="BackgroundSoundName"/>. Playback runs on real time, so it goes on at time scale 0
/// unless the game pauses it here.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The name of the object carrying each scene's background sound.</summary>
    public const string BackgroundSoundName = "BackgroundSound";

    private readonly Engine _engine;
    private float _volume = 1f;
    private float _music = 1f;
    private float _effects = 1f;
    private long _lastPlaybackId;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        Log = engine.LoggerFactory.CreateLogger("Deepwatch.Audio");
    }

    public LiveSet<AudioSource> Sources { get; } = new();

    /// <summary>
    /// Pauses every source that does not ignore it, one-shots included; clearing it resumes those
    /// that were playing from where they stood. Sources told to play meanwhile start on resume.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    public bool Muted { get; set; }

    /// <summary>0 to 1, over the background sound of each scene.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _music;
    }

    /// <summary>0 to 1, over every sound but the background sound.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _effects;
    }

    /// <summary>Silent while the window does not have the focus.</summary>
    public bool MuteInBackground { get; set; }

    internal ILogger Log { get; }

    /// <summary>How loud the host should play a source's main clip: master, music or effects, and mutes applied.</summary>
    public float EffectiveVolume(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Muted || source.Mute || (MuteInBackground && !_engine.HasFocus))
        {
            return 0f;
        }
        return _volume * (IsMusic(source) ? _music : _effects) * source.Volume;
    }

    /// <summary>The background sound: on the object of that name or just below it.</summary>
    public static bool IsMusic(AudioSource source)
    {
        var holder = source.SceneObject;
        return holder.Name == BackgroundSoundName || holder.Transform.Parent?.SceneObject.Name == BackgroundSoundName;
    }

    /// <summary>The audio source of the active object named <see cref="BackgroundSoundName"/> (or below it), or none.</summary>
    public AudioSource? FindBackgroundSound()
    {
        var holder = _engine.FindObject(BackgroundSoundName);
        var source = holder?.GetBehaviour<AudioSource>() ?? holder?.GetBehaviourInChildren<AudioSource>();
        if (source is null)
        {
            Log.LogWarning("The scene has no background sound: no active object \"{Name}\" with an audio source", BackgroundSoundName);
        }
        return source;
    }

    /// <summary>Sets the background sound's volume; false (and a warning) when the scene has none.</summary>
    public bool SetBackgroundVolume(float volume)
    {
        var source = FindBackgroundSound();
        if (source is null)
        {
            return false;
        }
        source.Volume = volume;
        return true;
    }

    internal long NextPlaybackId() => ++_lastPlaybackId;

    internal void Register(AudioSource source) => Sources.Add(source);

    internal void Unregister(AudioSource source) => Sources.Remove(source);

    /// <summary>Moves every live source on by the frame's real (unscaled) time.</summary>
    internal void Update(float realDeltaTime)
    {
        for (int i = 0; i < Sources.Count; i++)
        {
            Sources[i].Advance(realDeltaTime);
        }
    }
}
