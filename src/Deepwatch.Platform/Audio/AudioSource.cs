using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Audio;

/// <summary>A sound played by a source after <see cref="AudioSource.PlayOneShot"/>, alongside its main clip.</summary>
public struct OneShotVoice
{
    public AudioClip Clip;
    public float VolumeScale;

    /// <summary>Seconds of the clip played so far.</summary>
    public float Time;

    /// <summary>Unique per engine, so the host starts each voice exactly once.</summary>
    public long PlaybackId;
}

/// <summary>
/// Plays a clip from its object. Playback time is kept here, in real seconds times the pitch,
/// so <see cref="IsPlaying"/> turns false once a non-looping clip has run its length, with or
/// without a host. The host plays what it finds: the main clip while <see cref="IsPlaying"/>
/// (restarting whenever <see cref="PlaybackId"/> changes) and every voice in <see cref="OneShots"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Frame times are floats: fifty frames of 0.02 s add up to a hair under one second, and a
    // clip must still end on the frame its length is reached.
    private const float EndTolerance = 1e-4f;

    private readonly List<OneShotVoice> _oneShots = [];
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private PlaybackState _state;

    private enum PlaybackState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The main clip; a different clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            if (_state != PlaybackState.Stopped)
            {
                Stop();
            }
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Speed and pitch together, −3 to 3; 1 plays the clip as made.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : _pitch;
    }

    public bool Loop { get; set; }

    /// <summary>Silent, while time runs on.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing through the global pause of game audio (interface clicks).</summary>
    public bool IgnoreGlobalPause { get; set; }

    /// <summary>0 plays flat in both ears; 1 places the sound at the object for the listener.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Beyond this distance from the listener a placed sound is no longer heard.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Sounding now: playing, not paused by itself or by the global pause.</summary>
    public bool IsPlaying => _state == PlaybackState.Playing && !IsHeldByGlobalPause;

    /// <summary>Would sound but for a pause of its own or the global one.</summary>
    public bool IsPaused => _state == PlaybackState.Paused || (_state == PlaybackState.Playing && IsHeldByGlobalPause);

    /// <summary>Seconds into the main clip.</summary>
    public float Time { get; private set; }

    /// <summary>Changes at every <see cref="Play"/>: the host restarts the main clip when it does.</summary>
    public long PlaybackId { get; private set; }

    public IReadOnlyList<OneShotVoice> OneShots => _oneShots;

    private bool IsHeldByGlobalPause => !IgnoreGlobalPause && Engine.Audio.Paused;

    /// <summary>Plays the clip from the start (again, when already playing).</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Engine.Audio.Log.LogWarning("Audio source on \"{Object}\" was told to play without a clip", ObjectName);
            return;
        }
        _state = PlaybackState.Playing;
        Time = 0f;
        PlaybackId = Engine.Audio.NextPlaybackId();
    }

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _state = PlaybackState.Stopped;
        Time = 0f;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_state == PlaybackState.Playing)
        {
            _state = PlaybackState.Paused;
        }
    }

    public void UnPause()
    {
        if (_state == PlaybackState.Paused)
        {
            _state = PlaybackState.Playing;
        }
    }

    /// <summary>Plays a clip once over whatever the source is playing, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Engine.Audio.Log.LogWarning("Audio source on \"{Object}\" was given no clip to play once", ObjectName);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            return;
        }
        _oneShots.Add(new OneShotVoice
        {
            Clip = clip,
            VolumeScale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f,
            PlaybackId = Engine.Audio.NextPlaybackId(),
        });
    }

    protected internal override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Engine.Audio.Unregister(this);
        Stop();
    }

    /// <summary>Moves playback on by real seconds; held still by a pause.</summary>
    internal void Advance(float realSeconds)
    {
        if (realSeconds <= 0f || IsHeldByGlobalPause)
        {
            return;
        }
        float step = realSeconds * MathF.Abs(_pitch);
        if (_state == PlaybackState.Playing && _clip is not null)
        {
            Time += step;
            if (Time >= _clip.Duration - EndTolerance)
            {
                if (Loop)
                {
                    Time = MathF.Max(0f, Time - _clip.Duration * MathF.Floor((Time + EndTolerance) / _clip.Duration));
                }
                else
                {
                    _state = PlaybackState.Stopped;
                    Time = 0f;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var voice = _oneShots[i];
            voice.Time += step;
            if (voice.Time >= voice.Clip.Duration - EndTolerance)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = voice;
            }
        }
    }
}
