namespace Deepwatch.Desktop.Audio;

/// <summary>The sounds the host can make from nothing, each a recipe of tones and noise.</summary>
public enum SoundKind
{
    EngineHum,
    Click,
    MissileLaunch,
    Explosion,
    LockTone,
    SonarPing,
    AmbientLoop,
}
