namespace Deepwatch.Desktop.Audio;

/// <summary>
/// The last step of the mix: samples below the knee pass untouched, louder ones bend smoothly towards
/// full scale and never reach it, so a fight's launches and explosions over the ambient bed never clip.
/// </summary>
internal static class MixLimiter
{
    public const float Knee = 0.7f;

    // A hair under full scale, so the loudest bend still leaves the last step free.
    private const float Headroom = 0.999f - Knee;

    public static void Apply(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float size = MathF.Abs(x);
            if (size > Knee)
            {
                float bent = Knee + Headroom * MathF.Tanh((size - Knee) / Headroom);
                samples[i] = MathF.CopySign(bent, x);
            }
            else if (float.IsNaN(x))
            {
                samples[i] = 0f;
            }
        }
    }
}
