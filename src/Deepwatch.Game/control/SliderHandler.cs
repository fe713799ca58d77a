using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Control;

/// <summary>
/// The four-position throttle lever (1 astern, 2 stop, 3 ahead, 4 full ahead): a change of its slider
/// writes the shared movement flags, hides the hint the position answers and sets the pitch of the
/// submarine's sound. The flight model turns the flags into a speed.
/// </summary>
public sealed class SliderHandler : Behaviour
{
    public const int Astern = 1;
    public const int Stop = 2;
    public const int Ahead = 3;
    public const int FullAhead = 4;

    public Slider? slider;

    public static SliderHandler Static
    {
        get => SceneStatic<SliderHandler>.Value;
        set => SceneStatic<SliderHandler>.Value = value;
    }

    protected internal override void Awake()
    {
        // Registered on creation so the revive can reach the lever whatever the start order.
        Static = this;
        if (slider is null)
        {
            Engine.Log.LogWarning("SliderHandler on \"{Object}\" has no slider; the lever does nothing", ObjectName);
        }
    }

    /// <summary>Bound to the slider's value-changed notification; the revive calls it after setting the value to 2.</summary>
    public void SliderValueChanged()
    {
        if (!slider.IsAlive())
        {
            return;
        }
        // Exact comparisons: a value between the positions changes nothing.
        float value = slider!.Value;
        if (value == Astern)
        {
            Apply(isBack: true, isStop: false, isMoving: false, isFastMoving: false, hint: -1, pitch: 1.5f);
        }
        else if (value == Stop)
        {
            Apply(isBack: false, isStop: true, isMoving: false, isFastMoving: false, hint: 3, pitch: 1f);
        }
        else if (value == Ahead)
        {
            Apply(isBack: false, isStop: false, isMoving: true, isFastMoving: false, hint: 2, pitch: 1.5f);
        }
        else if (value == FullAhead)
        {
            Apply(isBack: false, isStop: false, isMoving: false, isFastMoving: true, hint: 2, pitch: 2f);
        }
    }

    private static void Apply(bool isBack, bool isStop, bool isMoving, bool isFastMoving, int hint, float pitch)
    {
        var state = GameManager.Instance;
        state.isBack = isBack;
        state.isStop = isStop;
        state.isMoving = isMoving;
        state.isFastMoving = isFastMoving;

        if (hint >= 0 && GamePlayScript.Static is { } screen)
        {
            SceneEntries.Deactivate(screen.toturials, hint);
        }

        // Between the submarine's destruction and a revive the player object is gone: no sound to tune.
        var player = Game_Controller.Static?.Player;
        if (player.IsAlive() && player!.GetBehaviour<AudioSource>() is { } sound)
        {
            sound.Pitch = pitch;
        }
    }
}
