/*
 * Measures the samples ClipSynthesizer.Synthesize makes from a clip descriptor: length, peak, RMS,
 * zero crossings and loop seam. Two theories run over the whole SoundLibrary by clip name, while
 * the others build or pick a clip that shows one property. EnvelopeAt is checked on its own
 * against levels worked out by hand. The class holds no state, so the tests need no order.
 */
using Deepwatch.Desktop.Audio;
using Deepwatch.Platform.Audio;
using static Deepwatch.Desktop.Tests.SampleMeasures;

namespace Deepwatch.Desktop.Tests;

public class ClipSynthesizerTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Hands out names, not clips, because xUnit can list each string as a case of its own. A clip
    /// added to SoundLibrary.All is tested without a change here.
    /// </summary>
    public static TheoryData<string> LibrarySounds()
    {
        var data = new TheoryData<string>();
        foreach (var clip in SoundLibrary.All)
        {
            data.Add(clip.Name);
        }
        return data;
    }

    /// <summary>
    /// Single throws when no clip or more than one has the name, so library names must be unique.
    /// </summary>
    private static AudioClip Library(string name) => SoundLibrary.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(LibrarySounds))]
    public void EveryGameSoundIsAudibleAsLongAsItsDescriptorAndPeaksAtItsAmplitude(string name)
    {
        var clip = Library(name);
        var pcm = ClipSynthesizer.Synthesize(clip, Rate);
        Assert.Equal((int)MathF.Round(clip.Duration * Rate), pcm.Length);
        // Widened to int first, since Math.Abs of short.MinValue throws.
        int peak = pcm.Max(s => Math.Abs((int)s));
        // An amplitude of 0.5 allows peaks from 4915 to 16384; the extra 1 leaves room for
        // rounding.
        Assert.InRange(peak, (int)(0.3f * clip.Amplitude * short.MaxValue), (int)(clip.Amplitude * short.MaxValue) + 1);
        Assert.True(Rms(pcm) > 200, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(LibrarySounds))]
    public void TheSameSeedMakesTheSameSound(string name) =>
        Assert.Equal(ClipSynthesizer.Synthesize(Library(name), seed: 7), ClipSynthesizer.Synthesize(Library(name), seed: 7));

    [Fact]
    public void AHumLoopsWithoutAStep()
    {
        var pcm = ClipSynthesizer.Synthesize(AudioClip.Hum("Hum", 55f, 2f), Rate);
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        }
        // The jump from the last sample back to the first may be no larger than the largest step
        // inside the clip.
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largestStep, $"loop seam {Math.Abs(pcm[0] - pcm[^1])} > {largestStep}");
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void AToneHasItsPitch(Waveform waveform)
    {
        var pcm = ClipSynthesizer.Synthesize(AudioClip.Tone("A", 440f, 1f, waveform, AudioEnvelope.Flat), Rate);
        // Two zero crossings a cycle.
        Assert.InRange(ZeroCrossings(pcm), 860, 900);
    }

    [Fact]
    public void ASweepGlidesFromItsFirstToItsLastFrequency()
    {
        var pcm = ClipSynthesizer.Synthesize(AudioClip.Sweep("Up", 200f, 2000f, 1f, envelope: AudioEnvelope.Flat), Rate);
        int quarter = pcm.Length / 4;
        int first = ZeroCrossings(pcm.AsSpan(0, quarter));
        int last = ZeroCrossings(pcm.AsSpan(pcm.Length - quarter));
        // A linear glide would average 425 Hz in the first quarter and 1775 Hz in the last, a
        // ratio just above 4.
        Assert.True(last > first * 4, $"{first} crossings at the start, {last} at the end");
    }

    [Fact]
    public void NoiseIsDarkerBelowALowerCutOff()
    {
        var dark = ClipSynthesizer.Synthesize(AudioClip.Noise("Dark", 1f, 200f, AudioEnvelope.Flat), Rate);
        var bright = ClipSynthesizer.Synthesize(AudioClip.Noise("Bright", 1f, 5000f, AudioEnvelope.Flat), Rate);
        // Crossings stand in for brightness: slower swings cross zero less often.
        Assert.True(ZeroCrossings(dark) * 3 < ZeroCrossings(bright));
    }

    [Fact]
    public void APingDiesAway()
    {
        var pcm = ClipSynthesizer.Synthesize(SoundLibrary.SonarPing, Rate);
        int tenth = pcm.Length / 10;
        Assert.True(Rms(pcm.AsSpan(pcm.Length - tenth)) < Rms(pcm.AsSpan(0, tenth)) / 10);
    }

    /// <summary>
    /// The envelope has attack 0.1, decay 0.1, sustain 0.5 and release 0.2 in a sound of length 1,
    /// so the release starts at 0.8 and at 0.9 has halved 0.5 to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.10f, 1f)]     // top of the attack
    [InlineData(0.15f, 0.75f)]  // half way down the decay to 0.5
    [InlineData(0.50f, 0.5f)]   // sustaining
    [InlineData(0.90f, 0.25f)]  // half way through the release
    [InlineData(1.00f, 0f)]     // the end
    public void TheEnvelopeRisesDecaysSustainsAndReleases(float time, float level) =>
        Assert.Equal(level, ClipSynthesizer.EnvelopeAt(new AudioEnvelope(0.1f, 0.1f, 0.5f, 0.2f), time, 1f), 3);

    [Fact]
    public void AFlatEnvelopeIsFullThroughout()
    {
        Assert.Equal(1f, ClipSynthesizer.EnvelopeAt(AudioEnvelope.Flat, 0f, 1f));
        Assert.Equal(1f, ClipSynthesizer.EnvelopeAt(AudioEnvelope.Flat, 0.999f, 1f));
    }

    [Fact]
    public void FilesAndAbsurdRatesAreRefused()
    {
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would not pass
        // here.
        Assert.Throws<ArgumentException>(() => ClipSynthesizer.Synthesize(AudioClip.FromFile("F", "sounds/f.wav", 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynthesizer.Synthesize(SoundLibrary.Click, 10));
    }
}
