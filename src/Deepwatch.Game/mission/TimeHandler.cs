using System.Globalization;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The level clock: counts the shared time left down in game time and shows it as minutes and
/// seconds. Below 1 s left it stops for the rest of the scene; running out decides nothing else.
/// </summary>
public sealed class TimeHandler : Behaviour
{
    public const string TimeFormat = "{0:00}:{1:00}";

    public Text timer = null!;

    /// <summary>True: the countdown is stopped.</summary>
    public bool startTime;

    /// <summary>The countdown has run out.</summary>
    public bool timeover;

    /// <summary>
    /// Per level (index level − 1), the clock's start value in seconds, set by the scene content.
    /// A positive entry for the current level starts each attempt from it; a missing or non-positive
    /// entry leaves the time the last attempt left.
    /// </summary>
    public float[] levelSeconds = [];

    private int _shownMinutes = -1;
    private int _shownSeconds = -1;

    public static TimeHandler Static
    {
        get => SceneStatic<TimeHandler>.Value;
        set => SceneStatic<TimeHandler>.Value = value;
    }

    protected internal override void Start()
    {
        Static = this;
        int index = SavedProgress.GetCurrentLevelNumber() - 1;
        var seconds = levelSeconds;
        if (seconds is not null && (uint)index < (uint)seconds.Length && seconds[index] > 0f)
        {
            GameManager.Instance.timeCounter = seconds[index];
        }
    }

    protected internal override void Update()
    {
        var state = GameManager.Instance;
        if (state.timeCounter < 1f && !timeover)
        {
            startTime = true;
            timeover = true;
        }
        if (startTime)
        {
            return;
        }
        state.timeCounter -= Engine.Time.DeltaTime;
        Show(state.timeCounter);
    }

    /// <summary>For the scene to bind: the first two levels start their clock at 200 s and 250 s.</summary>
    public void SetTimer()
    {
        switch (SavedProgress.GetCurrentLevelNumber())
        {
            case 1:
                GameManager.Instance.timeCounter = 200f;
                break;
            case 2:
                GameManager.Instance.timeCounter = 250f;
                break;
        }
    }

    /// <summary>The clock's text for a time left, as "01:40" for 100 s.</summary>
    public static string Format(float timeLeft)
    {
        var (minutes, seconds) = Split(timeLeft);
        return string.Format(CultureInfo.InvariantCulture, TimeFormat, minutes, seconds);
    }

    private static (int Minutes, int Seconds) Split(float timeLeft) =>
        ((int)MathF.Floor(timeLeft / 60f), (int)MathF.Floor(timeLeft % 60f));

    private void Show(float timeLeft)
    {
        if (timer is null)
        {
            return;
        }
        // The text changes once a second; making it anew only then keeps the frame free of garbage.
        var (minutes, seconds) = Split(timeLeft);
        if (minutes == _shownMinutes && seconds == _shownSeconds)
        {
            return;
        }
        _shownMinutes = minutes;
        _shownSeconds = seconds;
        timer.Value = string.Format(CultureInfo.InvariantCulture, TimeFormat, minutes, seconds);
    }
}
