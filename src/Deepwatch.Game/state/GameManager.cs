using Deepwatch.Platform.Core;

namespace Deepwatch.Game.State;

/// <summary>
/// The state the screens and the gameplay share and nothing saves: the outcome flags of the running
/// level, the kill tally, the lever and tutorial flags, the chosen submarine and a few counters.
/// One per engine, made on first use and never replaced.
/// </summary>
public sealed class GameManager
{
    public bool gameover;
    public bool timeover;
    public bool win;
    public bool b_ExitDialogEnable;
    public bool tag;
    public bool onetime = true;
    public bool Fade;
    public bool MobileController;
    public float timeCounter = 100f;
    public int CountForRateUs;
    public int Hostage;
    public int TotalEnemy = 10;
    public int Enemy;
    public bool isDrag;
    public bool TargetLock;
    public bool isStop;
    public bool isBack;
    public bool isMoving;
    public bool isFastMoving;
    public int Submarine = 1;
    public bool isSwipe;
    public bool isLeftRotate;
    public bool isRightRotate;
    public bool isUpward;
    public bool isDownward;

    private GameManager()
    {
    }

    /// <summary>The single shared state of the engine running on this thread, made on the first call.</summary>
    public static GameManager Instance => Engine.Current.Globals.GetOrCreate(static () => new GameManager());
}
