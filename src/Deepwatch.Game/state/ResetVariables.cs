/*
 * Writes starting values into the shared GameManager, which outlives scenes; fields it does not
 * assign, such as timeCounter and Submarine, carry over.
 */
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.State;

/// <summary>Puts the per-attempt fields back when a gameplay scene is created.</summary>
public sealed class ResetVariables : Behaviour
{
    protected internal override void Awake()
    {
        var state = GameManager.Instance;
        state.gameover = false;
        state.win = false;
        state.timeover = false;
        state.Fade = false;
        // Starts true here, though a fresh GameManager holds false.
        state.MobileController = true;
        state.Hostage = 0;
        state.Enemy = 0;
        state.isStop = true;
        state.isBack = false;
        state.isMoving = false;
        state.isFastMoving = false;
    }
}
