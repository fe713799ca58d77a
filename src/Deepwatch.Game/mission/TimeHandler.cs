using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Mission;

/// <summary>The level clock on the gameplay screen. Its fields; the countdown comes with the mission flow.</summary>
public sealed class TimeHandler : Behaviour
{
    public Text timer = null!;

    /// <summary>True: the countdown is stopped.</summary>
    public bool startTime;

    /// <summary>The countdown has run out.</summary>
    public bool timeover;

    /// <summary>Per level (index level − 1), the clock's start value in seconds.</summary>
    public float[] levelSeconds = [];

    public static TimeHandler Static
    {
        get => SceneStatic<TimeHandler>.Value;
        set => SceneStatic<TimeHandler>.Value = value;
    }

    protected internal override void Awake()
    {
        Static = this;
    }
}
