/*
 * Reduces 16-bit samples to a root mean square level and a count of sign changes.
 */
namespace Deepwatch.Desktop.Tests;

/// <summary>Measures of synthesised samples that the sound tests judge by.</summary>
internal static class SampleMeasures
{
    public static double Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (short s in samples)
        {
            sum += (double)s * s;
        }
        // Max avoids dividing by zero, so an empty span gives 0.
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    public static int ZeroCrossings(ReadOnlySpan<short> samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // Zero counts as non-negative: -1, 0, 5 has one crossing.
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                crossings++;
            }
        }
        return crossings;
    }
}
