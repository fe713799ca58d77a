/*
 * Checks the playback state of audio sources without listening to sound: whether they play, how
 * far they are, which one-shots are alive and how loud they should be. A test loads sources into
 * its own TestEngine, then steps frames or runs a span of real time and reads the state. A frame
 * lasts 0.02 seconds, and clip lengths are chosen so that the expected end can be worked out.
 * Sources start on load unless PlayOnAwake is turned off, so many tests never call Play first.
 */
using Deepwatch.Platform.Audio;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The clips are shared by the tests and used as plain data. Engine lasts 2 seconds and Ping
    /// 0.5 seconds, and the times below follow from these lengths.
    /// </summary>
    private static readonly AudioClip Engine = AudioClip.Hum("engine", 80f, 2f);
    private static readonly AudioClip Ping = AudioClip.Tone("ping", 880f, 0.5f);

    /// <summary>
    /// Loads a scene with one source. The configure callback is applied before the source would
    /// start on its own, so it can still supply a clip or turn PlayOnAwake off.
    /// </summary>
    private static AudioSource MakeSource(TestEngine t, string name, Action<AudioSource> configure)
    {
        AudioSource source = null!;
        t.Load(_ => source = t.Create(name).AddBehaviour(configure));
        return source;
    }

    /// <summary>
    /// Five sources stand for five states: looping, running out, never started, paused by its own
    /// call and exempt from the global pause. Resuming must bring back the first two and leave the
    /// third and fourth as they were.
    /// </summary>
    [Fact]
    public void The_global_pause_stops_every_source_and_resumes_those_that_were_playing()
    {
        using var t = new TestEngine();
        AudioSource music = null!, ping = null!, stopped = null!, paused = null!, click = null!;
        t.Load(_ =>
        {
            music = t.Create("music").AddBehaviour<AudioSource>(s => { s.Clip = Engine; s.Loop = true; });
            ping = t.Create("ping").AddBehaviour<AudioSource>(s => s.Clip = Ping);
            stopped = t.Create("stopped").AddBehaviour<AudioSource>(s => { s.Clip = Ping; s.PlayOnAwake = false; });
            paused = t.Create("paused").AddBehaviour<AudioSource>(s => s.Clip = Engine);
            click = t.Create("click").AddBehaviour<AudioSource>(s => { s.Clip = Engine; s.IgnoreGlobalPause = true; });
        });
        // This source is paused on its own before the global pause, so lifting the global one must
        // not start it.
        paused.Pause();
        t.Step(10);
        float musicTime = music.Time, pingTime = ping.Time;

        t.Engine.Audio.Paused = true;
        // Fifty frames are one second. Ping would have ended if its clock had kept running, while
        // the exempt source, at 1.2 of its 2 seconds, is still playing.
        t.Step(50);

        Assert.False(music.IsPlaying);
        Assert.False(ping.IsPlaying);
        Assert.True(music.IsPaused);
        Assert.Equal(musicTime, music.Time);
        Assert.Equal(pingTime, ping.Time);
        Assert.True(click.IsPlaying);

        t.Engine.Audio.Paused = false;
        // Checked without stepping a frame, so the resume has to take effect at once.
        Assert.True(music.IsPlaying);
        Assert.True(ping.IsPlaying);
        Assert.False(stopped.IsPlaying);
        Assert.False(paused.IsPlaying);
        Assert.True(paused.IsPaused);

        t.Step();
        Assert.Equal(pingTime + 0.02f, ping.Time, 5);
    }

    /// <summary>
    /// Play is remembered during the pause, and a one-shot is kept without ageing. The 100 frames
    /// are 2 seconds, four times the length of the clip, so either would be over if time counted.
    /// </summary>
    [Fact]
    public void A_source_told_to_play_during_the_pause_starts_on_resume_and_one_shots_wait_too()
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "sfx", s => { s.Clip = Ping; s.PlayOnAwake = false; });
        t.Engine.Audio.Paused = true;

        source.Play();
        source.PlayOneShot(Ping);
        t.Step(100);

        Assert.False(source.IsPlaying);
        Assert.Single(source.OneShots);
        t.Engine.Audio.Paused = false;
        Assert.True(source.IsPlaying);
        // Slightly longer than the 0.5 second clip, so both the main clip and the one-shot have
        // run out.
        t.RunRealSeconds(0.6);
        Assert.False(source.IsPlaying);
        Assert.Empty(source.OneShots);
    }

    /// <summary>
    /// The duration is 0.5 seconds divided by the size of the pitch: pitch 2 and pitch -2 both give
    /// 0.25, and pitch 0.5 gives 1. A time scale of 0 changes nothing, because audio follows real
    /// time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5)]
    [InlineData(1f, 0f, 0.5)]
    [InlineData(2f, 1f, 0.25)]
    [InlineData(-2f, 1f, 0.25)]
    [InlineData(0.5f, 1f, 1.0)]
    public void A_clip_that_does_not_loop_stops_after_its_length_in_real_time_over_the_pitch(float pitch, float timeScale, double seconds)
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "ping", s => { s.Clip = Ping; s.Pitch = pitch; });
        t.Time.TimeScale = timeScale;

        // Stops 0.04 seconds short of the end, which is two frames, so an early stop is caught as
        // well as a late one.
        t.RunRealSeconds(seconds - 0.04);
        Assert.True(source.IsPlaying);
        t.RunRealSeconds(0.04);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_time()
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "music", s => { s.Clip = Engine; s.Loop = true; });

        t.RunRealSeconds(5);

        Assert.True(source.IsPlaying);
        // Five seconds of a 2 second loop are two full rounds and 1 second, so the time is the
        // remainder and not the total.
        Assert.Equal(1f, source.Time, 3);
    }

    /// <summary>
    /// A new id lets a reader of the state tell a restart from the same playback going on, even
    /// when the clip is unchanged.
    /// </summary>
    [Fact]
    public void Play_restarts_with_a_new_playback_id_and_disabling_stops()
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "engine", s => s.Clip = Engine);
        long first = source.PlaybackId;
        t.Step(10);

        source.Play();
        Assert.NotEqual(first, source.PlaybackId);
        Assert.Equal(0f, source.Time);

        source.PlayOneShot(Ping);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Empty(source.OneShots);
        // A disabled source leaves the engine's list, and its one-shots are dropped with it;
        // enabling adds it again and starts its clip from PlayOnAwake.
        Assert.DoesNotContain(source, t.Engine.Audio.Sources);

        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Contains(source, t.Engine.Audio.Sources);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_end_on_their_own()
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "gun", s => { s.Clip = Engine; s.Loop = true; });

        source.PlayOneShot(Ping, 0.5f);
        source.PlayOneShot(AudioClip.Noise("blast", 1f));
        Assert.Equal(2, source.OneShots.Count);
        Assert.Equal(0.5f, source.OneShots[0].VolumeScale);
        Assert.NotEqual(source.OneShots[0].PlaybackId, source.OneShots[1].PlaybackId);

        // After 0.6 seconds the 0.5 second ping is over but the 1 second blast is not. The further
        // 0.5 seconds bring the total to 1.1, past the blast as well, while the loop beneath keeps
        // playing.
        t.RunRealSeconds(0.6);
        Assert.Equal("blast", Assert.Single(source.OneShots).Clip.Name);
        t.RunRealSeconds(0.5);
        Assert.Empty(source.OneShots);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_warns_and_plays_nothing()
    {
        using var t = new TestEngine();
        t.ExpectWarning("was told to play without a clip", 1);
        t.ExpectWarning("was given no clip to play once", 1);
        var source = MakeSource(t, "empty", _ => { });

        source.Play();
        source.PlayOneShot(null);

        Assert.False(source.IsPlaying);
        Assert.Empty(source.OneShots);
        // Exactly two warnings name the object, one for each call, so loading a source that has no
        // clip must not warn by itself.
        Assert.Equal(2, t.Log.AtLeast(LogLevel.Warning).Count(e => e.Message.Contains("\"empty\"")));
    }

    /// <summary>
    /// A new clip does not start by itself, although the old one was playing; the source has to be
    /// told to play again.
    /// </summary>
    [Fact]
    public void Changing_the_clip_stops_the_one_playing()
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "music", s => s.Clip = Engine);

        source.Clip = Ping;

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Values outside the range are limited, but NaN is ignored and the earlier volume of 0.3
    /// stays. This differs from the Animator's weights, where NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0.3f)]
    public void Volume_stays_between_0_and_1(float value, float expected)
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "s", s => s.Volume = 0.3f);

        source.Volume = value;

        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void The_master_volume_and_mutes_scale_what_the_host_plays()
    {
        using var t = new TestEngine();
        var source = MakeSource(t, "s", s => s.Volume = 0.5f);
        var audio = t.Engine.Audio;

        audio.Volume = 0.5f;
        // The source's 0.5 times the master's 0.5 is 0.25, which floats hold exactly, so no
        // tolerance is needed.
        Assert.Equal(0.25f, audio.EffectiveVolume(source));
        source.Mute = true;
        Assert.Equal(0f, audio.EffectiveVolume(source));
        // The source's own mute is lifted before the global one is set, so that the second silence
        // has a single cause.
        source.Mute = false;
        audio.Muted = true;
        Assert.Equal(0f, audio.EffectiveVolume(source));
    }
}
