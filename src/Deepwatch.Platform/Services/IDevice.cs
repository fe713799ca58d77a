namespace Deepwatch.Platform.Services;

/// <summary>The device: a one-shot vibration and the screen-sleep setting.</summary>
public interface IDevice
{
    void Vibrate();

    void KeepScreenOn();
}
