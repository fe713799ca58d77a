using Deepwatch.Platform.Core;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Audio;

/// <summary>
/// The sound device: opened at start-up unless muted; without one the game runs silent, said once.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly ILogger _log;
    private readonly float _volume;
    private bool _backgroundMuted;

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
    }

    public bool IsReady { get; }

    public void SetBackgroundMute(bool muted)
    {
        _backgroundMuted = muted;
        if (IsReady)
        {
            Raylib.SetMasterVolume(muted ? 0f : _volume);
        }
    }

    public void Update(Engine engine)
    {
        _ = engine;
        _ = _backgroundMuted;
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
