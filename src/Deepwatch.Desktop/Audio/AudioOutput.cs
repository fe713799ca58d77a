/*
 * Mirrors the engine's audio state onto raylib once a frame. Update follows each source the audio
 * system lists, then drops the voices whose source was not listed, then recycles one-shots that
 * have ended; recycling comes last because it reads the voice table to learn whether a shot's
 * source is gone. The sound cached for a clip owns the samples and its aliases borrow them, so
 * Dispose unloads the aliases first. LimitMix runs on the audio thread and touches none of this
 * state, which has no locks and belongs to one calling thread.
 */
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through raylib: each clip is synthesised once from its
/// descriptor (when a scene has loaded, or on first use), each source plays through its own alias
/// of the clip's sound with its volume and pitch, one-shots take aliases from a small pool, and
/// the global pause holds them all. Without an audio device the game runs silent, said once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private readonly ILogger _log;
    private float _volume;
    /// <summary>
    /// Keyed by reference, so two clips with equal contents have separate sounds. A null value
    /// records a clip that could not be made, so it is neither tried nor warned about again.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept per clip because an alias is tied to the samples of the sound it was made from.
    /// </summary>
    private readonly Dictionary<AudioClip, Stack<Sound>> _spareShots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shot> _shots = [];
    /// <summary>
    /// Ids of the one-shots Follow has taken up. The same entry may stand in a source's list for
    /// several frames, and the failed Add keeps it from starting twice.
    /// </summary>
    private readonly HashSet<long> _startedShots = [];
    private readonly List<AudioSource> _gone = [];
    private int _frame;

    public AudioOutput(ILogger log, bool enabled, float volume)
    {
        _log = log;
        _volume = Math.Clamp(volume, 0f, 1f);
        if (!enabled)
        {
            return;
        }
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            _log.LogWarning("No audio device: the game runs silent");
            return;
        }
        Raylib.SetMasterVolume(_volume);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    public bool IsReady { get; }

    /// <summary>Runs on the audio thread over the whole mix, two channels of floats a frame.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) => MixLimiter.Apply(new Span<float>(buffer, (int)frames * 2));

    /// <summary>
    /// The device's master level, 0 to 1. With the options service the engine applies the
    /// player's master volume itself, and the host leaves this at 1.
    /// </summary>
    public float Volume
    {
        get => _volume;
        set
        {
            // Math.Clamp lets NaN through, so a value that is not finite keeps the old level. The
            // level is stored without a device too.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            if (IsReady)
            {
                Raylib.SetMasterVolume(_volume);
            }
        }
    }

    /// <summary>Clips synthesised so far.</summary>
    public int ClipCount => _clips.Count;

    /// <summary>
    /// Works on the device level only and leaves _volume alone, so unmuting has the level to return
    /// to.
    /// </summary>
    public void SetBackgroundMute(bool muted)
    {
        if (IsReady)
        {
            Raylib.SetMasterVolume(muted ? 0f : _volume);
        }
    }

    /// <summary>Synthesises every clip of the scene's sources up front, so the first play does not stall.</summary>
    public void Prepare(Engine engine)
    {
        if (!IsReady)
        {
            return;
        }
        // Inactive sources count, so one switched on later finds its clip ready. A clip shared by
        // several sources is made once, since SoundOf caches it.
        foreach (var source in engine.FindBehaviours<AudioSource>(includeInactive: true))
        {
            if (source.Clip is { } clip)
            {
                SoundOf(clip);
            }
        }
    }

    public void Update(Engine engine)
    {
        if (!IsReady)
        {
            return;
        }
        // Advanced before the sources are followed: a voice still bearing an older number
        // afterwards was not listed this frame.
        _frame++;
        var audio = engine.Audio;
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            Follow(sources[i], audio);
        }
        ForgetGoneSources();
        RecycleFinishedShots();
    }

    /// <summary>
    /// Brings the source's own voice into line first, then starts its new one-shots, then pauses or
    /// resumes those already sounding.
    /// </summary>
    private void Follow(AudioSource source, AudioSystem audio)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        voice.LastFrame = _frame;
        var clip = source.Clip;
        if (!ReferenceEquals(clip, voice.Clip))
        {
            // Clearing the id makes a source that is already playing start the new clip, because
            // its own PlaybackId then differs from the voice's.
            voice.Release();
            voice.Clip = clip;
            voice.PlaybackId = 0;
            if (clip is not null && SoundOf(clip) is { } sound)
            {
                voice.Sound = Raylib.LoadSoundAlias(sound);
            }
        }
        float volume = audio.EffectiveVolume(source);
        // A negative pitch plays forwards at its magnitude and zero is raised to 0.01: −2 gives 2,
        // 0 gives 0.01.
        float pitch = MathF.Max(0.01f, MathF.Abs(source.Pitch));
        if (voice.Sound is { } alias)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            if (source.IsPlaying)
            {
                // A new id means the source was played again, so the sound restarts from its
                // beginning even if it is still sounding.
                if (voice.PlaybackId != source.PlaybackId)
                {
                    Raylib.PlaySound(alias);
                    voice.PlaybackId = source.PlaybackId;
                    voice.Paused = false;
                }
                else if (voice.Paused)
                {
                    Raylib.ResumeSound(alias);
                    voice.Paused = false;
                }
                else if (source.Loop && !Raylib.IsSoundPlaying(alias))
                {
                    // A raylib sound does not loop by itself, so a finished one is started again
                    // at the next update.
                    Raylib.PlaySound(alias);
                }
            }
            else if (source.IsPaused)
            {
                if (!voice.Paused && Raylib.IsSoundPlaying(alias))
                {
                    Raylib.PauseSound(alias);
                }
                voice.Paused = true;
            }
            else if (Raylib.IsSoundPlaying(alias) || voice.Paused)
            {
                // raylib does not report a paused sound as playing, hence the extra test of
                // Paused; without it a source stopped during a pause would leave its alias held
                // midway.
                Raylib.StopSound(alias);
                voice.Paused = false;
            }
        }
        bool held = source.IsPaused && !source.IsPlaying;
        var oneShots = source.OneShots;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var shot = oneShots[i];
            // The order of the tests matters: while held, the id is not recorded, so a one-shot
            // asked for during the pause starts once the pause ends.
            if (held || !_startedShots.Add(shot.PlaybackId))
            {
                continue;
            }
            if (SoundOf(shot.Clip) is not { } sound)
            {
                continue;
            }
            var pool = Pool(shot.Clip);
            var played = pool.Count > 0 ? pool.Pop() : Raylib.LoadSoundAlias(sound);
            // An alias from the pool still has its last shot's volume and pitch, so both are set
            // before it plays. Later frames change only its pause, not its level.
            Raylib.SetSoundVolume(played, volume * shot.VolumeScale);
            Raylib.SetSoundPitch(played, pitch);
            Raylib.PlaySound(played);
            _shots.Add(new Shot(source, shot.Clip, played, shot.PlaybackId));
        }
        // One-shots already sounding follow the global pause too.
        for (int i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            if (!ReferenceEquals(shot.Source, source))
            {
                continue;
            }
            if (held && !shot.Paused)
            {
                Raylib.PauseSound(shot.Sound);
                // Shot is a value type, so the changed copy has to be written back into the list.
                _shots[i] = shot with { Paused = true };
            }
            else if (!held && shot.Paused)
            {
                Raylib.ResumeSound(shot.Sound);
                _shots[i] = shot with { Paused = false };
            }
        }
    }

    /// <summary>
    /// Makes the clip's sound on first request and caches the outcome, failures included. Only
    /// ArgumentException is turned into silence; other exceptions reach the caller.
    /// </summary>
    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
        {
            return known;
        }
        Sound? sound = null;
        try
        {
            sound = clip.Kind == AudioClipKind.File ? LoadFile(clip) : Synthesise(clip);
        }
        catch (ArgumentException error)
        {
            _log.LogWarning("Sound \"{Clip}\" cannot be made ({Reason}); it stays silent", clip.Name, error.Message);
        }
        _clips[clip] = sound;
        return sound;
    }

    private static Sound Synthesise(AudioClip clip)
    {
        // The seed comes from the name's length, so a clip's noise is the same in each run:
        // "Explosion" has 9 letters and gives 9 × 31 + 7 = 286.
        var pcm = ClipSynthesizer.Synthesize(clip, ClipSynthesizer.DefaultSampleRate, seed: clip.Name.Length * 31 + 7);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = ClipSynthesizer.DefaultSampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into its own buffer before returning, so the array needs
            // pinning only for this call.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private Sound? LoadFile(AudioClip clip)
    {
        // A null FilePath leaves the content folder itself, which File.Exists rejects, so it ends
        // as a missing file.
        string path = Path.Combine(AppContext.BaseDirectory, "content", clip.FilePath ?? "");
        if (!File.Exists(path))
        {
            _log.LogWarning("Sound file {Path} of \"{Clip}\" is missing; it stays silent", path, clip.Name);
            return null;
        }
        var sound = Raylib.LoadSound(path);
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    private Stack<Sound> Pool(AudioClip clip)
    {
        if (!_spareShots.TryGetValue(clip, out var pool))
        {
            pool = new Stack<Sound>();
            _spareShots[clip] = pool;
        }
        return pool;
    }

    private void ForgetGoneSources()
    {
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (voice.LastFrame != _frame)
            {
                _gone.Add(source);
            }
        }
        foreach (var source in _gone)
        {
            _voices[source].Release();
            _voices.Remove(source);
        }
    }

    private void RecycleFinishedShots()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var shot = _shots[i];
            bool sourceGone = !_voices.ContainsKey(shot.Source);
            // A paused shot reports as not playing, so without the Paused test it would be
            // recycled in the middle of its pause.
            if (sourceGone || (!shot.Paused && !Raylib.IsSoundPlaying(shot.Sound)))
            {
                // A shot whose source is gone may still be sounding, and it must be silent before
                // its alias is lent out again.
                Raylib.StopSound(shot.Sound);
                Pool(shot.Clip).Push(shot.Sound);
                _startedShots.Remove(shot.PlaybackId);
                _shots.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }
        foreach (var voice in _voices.Values)
        {
            voice.Release();
        }
        // An alias is either in _shots or in a pool, not both, so the two loops unload each one
        // once.
        foreach (var shot in _shots)
        {
            Raylib.UnloadSoundAlias(shot.Sound);
        }
        foreach (var pool in _spareShots.Values)
        {
            foreach (var sound in pool)
            {
                Raylib.UnloadSoundAlias(sound);
            }
        }
        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// One source's alias and the state last passed to raylib for it; Follow acts on the
    /// differences between this and the source.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip { get; set; }

        public Sound? Sound { get; set; }

        public long PlaybackId { get; set; }

        public bool Paused { get; set; }

        public int LastFrame { get; set; }

        /// <summary>
        /// Clears Sound after unloading, so a second call does nothing.
        /// </summary>
        public void Release()
        {
            if (Sound is { } sound)
            {
                Raylib.StopSound(sound);
                Raylib.UnloadSoundAlias(sound);
                Sound = null;
            }
        }
    }

    private readonly record struct Shot(AudioSource Source, AudioClip Clip, Sound Sound, long PlaybackId, bool Paused = false);
}
