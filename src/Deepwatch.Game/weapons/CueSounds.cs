using Deepwatch.Platform.Audio;

namespace Deepwatch.Game.Weapons;

/// <summary>The short tones that tell the ear what the lock marker and the warning arrow show.</summary>
public static class CueSounds
{
    /// <summary>Rising: a lock was gained.</summary>
    public static readonly AudioClip LockGained = AudioClip.Sweep("Lock gained", 660f, 1320f, 0.12f, Waveform.Triangle, amplitude: 0.5f);

    /// <summary>Falling: the lock was lost.</summary>
    public static readonly AudioClip LockLost = AudioClip.Sweep("Lock lost", 1320f, 660f, 0.12f, Waveform.Triangle, amplitude: 0.4f);

    /// <summary>One beep of the incoming-missile warning, repeated faster as the missile closes.</summary>
    public static readonly AudioClip MissileWarning = AudioClip.Tone("Missile warning", 1760f, 0.07f, Waveform.Square, amplitude: 0.35f);
}
