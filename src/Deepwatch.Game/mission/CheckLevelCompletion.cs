using Deepwatch.Game.State;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Mission;

/// <summary>
/// Watches the kill tally against the current level's quota; when it is reached (and the level is
/// not lost) the win is taken at once and settled 4 s of game time later.
/// </summary>
public sealed class CheckLevelCompletion : Behaviour
{
    public const float WinDelay = 4f;

    private bool gameWin;

    /// <summary>The least kill tally that wins each level, levels 1 to 15.</summary>
    public static ReadOnlySpan<int> KillQuota => [1, 2, 3, 4, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10];

    protected internal override void Start()
    {
        gameWin = false;
    }

    protected internal override void Update()
    {
        CheckForLevelWin();
    }

    public void CheckForLevelWin()
    {
        int level = SavedProgress.GetCurrentLevelNumber();
        // Levels outside 1 to 15 have no quota and are never won by kills.
        if (level is < 1 or > SceneNames.LevelCount)
        {
            return;
        }
        var state = GameManager.Instance;
        if (state.Enemy >= KillQuota[level - 1] && !gameWin && !state.gameover)
        {
            SetBool();
        }
    }

    public void SetBool()
    {
        gameWin = true;
        GameManager.Instance.win = true;
        var screen = GamePlayScript.Static;
        if (screen is not null)
        {
            SceneParts.Deactivate(screen.map);
            SceneParts.Activate(screen.ZeroAlphaImage);
        }
        Invoke(nameof(GameWin), WinDelay);
    }

    public void GameWin()
    {
        if (!GameManager.Instance.gameover)
        {
            GamePlayScript.Static?.LevelWin();
        }
    }
}
