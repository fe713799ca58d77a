using Deepwatch.Desktop.Audio;

namespace Deepwatch.Desktop.Tests;

public class ClipSynthesizerTests
{
    public static TheoryData<SoundKind> Kinds()
    {
        var data = new TheoryData<SoundKind>();
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            data.Add(kind);
        }
        return data;
    }

    private static double Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (short s in samples)
        {
            sum += (double)s * s;
        }
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EverySoundIsAudibleUnclippedAndAsLongAsAsked(SoundKind kind)
    {
        var pcm = ClipSynthesizer.Synthesize(kind, seconds: 0.5f, sampleRate: 22050);
        Assert.Equal(11025, pcm.Length);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(0.5f * short.MaxValue), (int)(ClipSynthesizer.Peak * short.MaxValue) + 1);
        Assert.True(Rms(pcm) > 300, $"{kind} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheSameSeedMakesTheSameSound(SoundKind kind)
    {
        Assert.Equal(ClipSynthesizer.Synthesize(kind, seed: 7), ClipSynthesizer.Synthesize(kind, seed: 7));
    }

    [Theory]
    [InlineData(SoundKind.EngineHum)]
    [InlineData(SoundKind.AmbientLoop)]
    [InlineData(SoundKind.LockTone)]
    public void LoopsJoinWithoutAStep(SoundKind kind)
    {
        var pcm = ClipSynthesizer.Synthesize(kind);
        Assert.True(ClipSynthesizer.Loops(kind));
        // The jump across the loop point is no bigger than the largest step inside the clip.
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        }
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largestStep, $"loop seam {Math.Abs(pcm[0] - pcm[^1])} > {largestStep}");
    }

    [Theory]
    [InlineData(SoundKind.Click)]
    [InlineData(SoundKind.Explosion)]
    [InlineData(SoundKind.SonarPing)]
    [InlineData(SoundKind.MissileLaunch)]
    public void OneShotsDieAway(SoundKind kind)
    {
        var pcm = ClipSynthesizer.Synthesize(kind);
        int tenth = pcm.Length / 10;
        Assert.True(Rms(pcm.AsSpan(pcm.Length - tenth)) < Rms(pcm.AsSpan(0, tenth * 2)) / 4);
        Assert.False(ClipSynthesizer.Loops(kind));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void AMissingLengthUsesTheRecipesOwn(float seconds)
    {
        var pcm = ClipSynthesizer.Synthesize(SoundKind.Click, seconds, 10000);
        Assert.Equal((int)MathF.Round(ClipSynthesizer.DefaultSeconds(SoundKind.Click) * 10000), pcm.Length);
    }

    [Fact]
    public void AnAbsurdSampleRateIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynthesizer.Synthesize(SoundKind.Click, 1f, 10));
}
