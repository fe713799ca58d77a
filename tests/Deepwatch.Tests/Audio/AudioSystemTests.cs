/*
 * Checks two halves of the audio code: finding and setting the background sound in a loaded scene,
 * and building clip descriptions. The scene tests load objects into a TestEngine and then call its
 * audio system, with a second audio source present so that the object's name decides the result.
 * The clip tests need no engine, because the factories check their arguments as the clip is made.
 */
using Deepwatch.Platform.Audio;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Audio;

public class AudioSystemTests
{
    [Fact]
    public void The_background_sound_is_found_by_its_fixed_name_and_takes_the_volume()
    {
        using var t = new TestEngine();
        AudioSource background = null!;
        t.Load(_ =>
        {
            // A decoy with another name: a lookup that took whichever audio source came first
            // could return this one and fail the identity check.
            t.Create("Music").AddBehaviour<AudioSource>();
            background = t.Create(AudioSystem.BackgroundSoundName).AddBehaviour<AudioSource>(s => s.Clip = AudioClip.Hum("sea", 60f, 4f));
        });

        Assert.Same(background, t.Engine.Audio.FindBackgroundSound());
        Assert.True(t.Engine.Audio.SetBackgroundVolume(0.1f));
        Assert.Equal(0.1f, background.Volume);
    }

    [Fact]
    public void A_scene_without_a_background_sound_gets_a_warning_and_nothing_changes()
    {
        using var t = new TestEngine();
        t.ExpectWarning("The scene has no background sound");
        // The scene does hold an audio source, so the false result comes from the missing name and
        // not from a silent scene.
        t.Load(_ => t.Create("Music").AddBehaviour<AudioSource>());

        Assert.False(t.Engine.Audio.SetBackgroundVolume(1f));
        Assert.Contains(t.Log.AtLeast(LogLevel.Warning), e => e.Message.Contains(AudioSystem.BackgroundSoundName));
    }

    /// <summary>
    /// Each row holds a delegate instead of a clip, so the exception is thrown inside the assertion
    /// and not while the rows are being built.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> BadClips => new()
    {
        { "zero length", () => AudioClip.Tone("click", 440f, 0f) },
        { "endless", () => AudioClip.Noise("hiss", float.PositiveInfinity) },
        { "no pitch", () => AudioClip.Tone("click", 0f, 0.1f) },
        { "sweep to nothing", () => AudioClip.Sweep("launch", 200f, float.NaN, 0.3f) },
        { "too loud", () => AudioClip.Hum("hum", 50f, 1f, amplitude: 2f) },
        { "negative attack", () => AudioClip.Tone("click", 440f, 0.1f, envelope: new AudioEnvelope(-1f, 0f, 1f, 0f)) },
        { "rooted path", () => AudioClip.FromFile("music", "/etc/passwd", 3f) },
        { "climbing out", () => AudioClip.FromFile("music", "sounds/../../secret.ogg", 3f) },
        { "drive letter", () => AudioClip.FromFile("music", "C:\\music.ogg", 3f) },
        { "no name", () => AudioClip.Tone("", 440f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Clips_that_cannot_sound_are_refused_when_made(string _, Func<AudioClip> make)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException; the string
        // argument merely labels the case.
        Assert.ThrowsAny<ArgumentException>(() => make());
    }

    [Fact]
    public void Clips_describe_what_the_host_synthesises_or_loads()
    {
        var sweep = AudioClip.Sweep("launch", 200f, 800f, 0.3f, Waveform.Sawtooth);
        var file = AudioClip.FromFile("theme", "sounds\\theme.ogg", 30f);

        Assert.Equal((AudioClipKind.Sweep, 200f, 800f, 0.3f, Waveform.Sawtooth), (sweep.Kind, sweep.Frequency, sweep.EndFrequency, sweep.Duration, sweep.Waveform));
        // The path went in with a backslash and is kept with a forward slash.
        Assert.Equal((AudioClipKind.File, "sounds/theme.ogg"), (file.Kind, file.FilePath));
    }
}
