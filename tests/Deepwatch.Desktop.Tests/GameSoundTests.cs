/*
 * Renders sound clips to 16-bit samples and judges them by numbers: length, peak, loudness (Rms),
 * and zero crossings as a rough measure of pitch. The game's own clips come from GameSounds and
 * pass through Render with one fixed seed, while the bubble and layer tests build small clips of
 * their own. The limits are loose ranges or ratios, so a sound may be retuned a little without
 * failing, but its character may not change.
 */
using Deepwatch.Desktop.Audio;
using Deepwatch.Game.Content.Audio;
using Deepwatch.Platform.Audio;
using static Deepwatch.Desktop.Tests.SampleMeasures;

namespace Deepwatch.Desktop.Tests;

public class GameSoundTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Passes names instead of clips, so a failing case shows which sound it was; Sound then looks
    /// the clip up again.
    /// </summary>
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var clip in GameSounds.All)
        {
            data.Add(clip.Name);
        }
        return data;
    }

    /// <summary>
    /// Single throws when no clip or more than one has the name, so names in GameSounds.All must be
    /// unique.
    /// </summary>
    private static AudioClip Sound(string name) => GameSounds.All.Single(c => c.Name == name);

    /// <summary>
    /// The fixed seed keeps the measured numbers the same from run to run.
    /// </summary>
    private static short[] Render(AudioClip clip) => ClipSynthesizer.Synthesize(clip, Rate, seed: 3);

    /// <summary>Loudness in windows of some milliseconds.</summary>
    private static double[] Loudness(short[] pcm, float milliseconds)
    {
        // Truncates to whole samples: 10 ms is 220 samples and 5 ms is 110. Samples left over
        // after the last full window are not measured.
        int window = (int)(Rate * milliseconds / 1000f);
        return [.. Enumerable.Range(0, pcm.Length / window).Select(w => Rms(pcm.AsSpan(w * window, window)))];
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundIsAudibleAsLongAsItsDescriptorAndNeverPeaksAboveItsAmplitude(string name)
    {
        var clip = Sound(name);
        var pcm = Render(clip);
        Assert.Equal((int)MathF.Round(clip.Duration * Rate), pcm.Length);
        // Widened to int first, because Math.Abs throws on the short -32768.
        int peak = pcm.Max(s => Math.Abs((int)s));
        // For an amplitude of 0.8 the peak must lie between 13106 and 26214; the extra 1 allows
        // for rounding.
        Assert.InRange(peak, (int)(0.5f * clip.Amplitude * short.MaxValue), (int)(clip.Amplitude * short.MaxValue) + 1);
        Assert.True(Rms(pcm) > 300, $"{name} is nearly silent");
        // A clip that does not loop must end below 655, about 2% of full scale. A seamless one is
        // let off because it runs on into its own start.
        Assert.True(pcm[^1] == 0 || clip.Seamless || Math.Abs((int)pcm[^1]) < short.MaxValue / 50, $"{name} stops with a click");
    }

    [Fact]
    public void TheLoopingSoundsJoinEndToStartWithoutAStep()
    {
        foreach (var clip in new[] { GameSounds.EngineHum, GameSounds.AmbientBed })
        {
            Assert.True(clip.Seamless);
            var pcm = Render(clip);
            int largestStep = 0;
            // The largest step between neighbouring samples is the yardstick: a seam no bigger
            // than that does not stand out from the sound itself.
            for (int i = 1; i < pcm.Length; i++)
            {
                largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
            }
            Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largestStep, $"{clip.Name}: loop seam {Math.Abs(pcm[0] - pcm[^1])} > {largestStep}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALockGainedChirpsUpAndALockLostChirpsDown(bool gained)
    {
        var pcm = Render(gained ? GameSounds.LockGained : GameSounds.LockLost);
        // Start and end are slices of equal length, so their crossing counts compare directly as
        // pitch: 100 at one end needs more than 140 at the other.
        int third = pcm.Length / 3;
        int first = ZeroCrossings(pcm.AsSpan(0, third));
        int last = ZeroCrossings(pcm.AsSpan(pcm.Length - third));
        Assert.True(gained ? last > first * 1.4 : first > last * 1.4, $"{first} crossings at the start, {last} at the end");
    }

    [Fact]
    public void AnExplosionBoomsLowAndEndsInABubblyTail()
    {
        var pcm = Render(GameSounds.Explosion);
        // The first quarter second, 5512 samples. The clips compared may differ in length, so
        // crossings are divided by the sample count.
        var boom = pcm.AsSpan(0, Rate / 4);
        var thud = Render(GameSounds.Hit);
        var click = Render(GameSounds.Click);
        // Muffled: far fewer crossings than a click, the high sound it is heard beside.
        Assert.True(ZeroCrossings(boom) / (double)boom.Length < ZeroCrossings(click) / (double)click.Length / 2);
        Assert.True(ZeroCrossings(thud) / (double)thud.Length < ZeroCrossings(click) / (double)click.Length / 2);
        // The tail after the boom is still sounding, in separate pops: loudness in 10 ms steps swings widely.
        var tail = Loudness(pcm[(int)(pcm.Length * 0.6f)..(int)(pcm.Length * 0.9f)], 10f);
        Assert.True(tail.Average() > 60, "the tail is silent");
        // Steady noise keeps its windows close to the mean; with a mean of 100, one window must
        // exceed 250.
        Assert.True(tail.Max() > tail.Average() * 2.5, $"the tail is a smooth hiss (peak {tail.Max():0}, mean {tail.Average():0})");
    }

    [Fact]
    public void BubblesAreSeparatePopsThatThinOutTowardsTheEnd()
    {
        var pcm = ClipSynthesizer.Synthesize(AudioClip.Bubbles("Bubbles", 600f, 2f, density: 30f), Rate, seed: 5);
        var loudness = Loudness(pcm, 5f);
        // Relative to the loudest window, so the count does not depend on the clip's overall
        // level.
        double threshold = loudness.Max() * 0.15;
        // Counts rises through the threshold, not loud windows: quiet, loud, loud, quiet, loud is
        // two pops. It looks one window back, so it starts at 1 at the earliest.
        int Pops(int from, int to)
        {
            int pops = 0;
            for (int i = Math.Max(1, from); i < to; i++)
            {
                pops += loudness[i] > threshold && loudness[i - 1] <= threshold ? 1 : 0;
            }
            return pops;
        }
        int early = Pops(0, loudness.Length / 2);
        // The first window here is compared with the last of the early half, so a pop sounding
        // across the middle is not counted twice.
        int late = Pops(loudness.Length / 2, loudness.Length);
        // About 30 a second at first, thinning to a fifth: some 25 in the first second (pops run into each other), fewer after.
        Assert.InRange(early, 10, 40);
        Assert.True(late < early, $"{early} pops in the first second, {late} in the second");
        Assert.True(loudness.Count(l => l <= threshold) > loudness.Length / 4, "no quiet between the pops");
    }

    [Fact]
    public void ALayerSoundsFromItsStartAtItsGain()
    {
        var tone = AudioClip.Tone("Tone", 440f, 0.5f, Waveform.Sine, AudioEnvelope.Flat, 0.8f);
        var late = ClipSynthesizer.Synthesize(AudioClip.Layered("Late", 0.8f, false, new AudioLayer(tone, Start: 0.5f)), Rate);
        Assert.Equal(Rate, late.Length);
        // The last sample before the layer's start is left out, which allows for rounding of the
        // start time.
        Assert.All(late[..(Rate / 2 - 1)], s => Assert.Equal(0, s));
        Assert.True(Rms(late.AsSpan(Rate / 2)) > 5000);

        // A quiet layer beside a loud one: the mix peaks at its amplitude, the quiet part a quarter as loud.
        var pair = ClipSynthesizer.Synthesize(AudioClip.Layered("Pair", 0.8f, false, new AudioLayer(tone), new AudioLayer(tone, Start: 0.5f, Gain: 0.25f)), Rate);
        double loud = Rms(pair.AsSpan(0, Rate / 2));
        double quiet = Rms(pair.AsSpan(Rate / 2));
        // The first tone ends where the second begins, so each half holds one layer and the ratio
        // of the halves is the gain, whatever scaling the mix got.
        Assert.InRange(quiet / loud, 0.23, 0.27);
        Assert.InRange(pair.Max(s => Math.Abs((int)s)), (int)(0.79f * short.MaxValue), (int)(0.8f * short.MaxValue) + 1);
    }

    [Fact]
    public void LayersMustBeSynthesisedClipsAtSensibleTimesAndGains()
    {
        var tone = AudioClip.Tone("Tone", 440f, 0.5f);
        var mix = AudioClip.Layered("Mix", 0.5f, false, new AudioLayer(tone));
        // Assert.Throws wants the exact type, so the derived ArgumentOutOfRangeException would not
        // pass for the first three calls: no layers, a file clip, and a mix inside a mix.
        Assert.Throws<ArgumentException>(() => AudioClip.Layered("Empty", 0.5f, false));
        Assert.Throws<ArgumentException>(() => AudioClip.Layered("File", 0.5f, false, new AudioLayer(AudioClip.FromFile("F", "a.wav", 1f))));
        Assert.Throws<ArgumentException>(() => AudioClip.Layered("Nested", 0.5f, false, new AudioLayer(mix)));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Layered("Early", 0.5f, false, new AudioLayer(tone, Start: -1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Layered("Loud", 0.5f, false, new AudioLayer(tone, Gain: 2f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Bubbles("None", 500f, 1f, density: 0f));
        // The length is the latest end among the layers: 0.5 and 1 + 0.5 give 1.5.
        Assert.Equal(1.5f, AudioClip.Layered("Long", 0.5f, false, new AudioLayer(tone), new AudioLayer(tone, Start: 1f)).Duration);
    }
}
