using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The screen layer of a gameplay scene: popups, story popups, on-screen control groups, tutorial
/// hints, displays and loading screens. Reached through <see cref="Static"/>.
/// </summary>
public sealed class GamePlayScript : Behaviour
{
    public const int PausePopup = 0;
    public const int FailedPopup = 1;
    public const int WinPopup = 2;
    public const int LastLevelWinPopup = 3;
    public const int RateUsPopup = 5;

    /// <summary>The popups, by the indexes above.</summary>
    public SceneObject[] popups = [];

    /// <summary>Per level, the level's story popup.</summary>
    public SceneObject[] stories = [];

    /// <summary>The groups of on-screen controls, revealed one by one in the first level.</summary>
    public SceneObject[] controls = [];

    /// <summary>The tutorial hints 0 to 3.</summary>
    public SceneObject[] toturials = [];

    /// <summary>First-level direction marks: 0 turned left, 1 turned right, 2 climbed, 3 dived.</summary>
    public SceneObject[] indications = [];

    public SceneObject canvas = null!;
    public SceneObject loading = null!;
    public SceneObject ZeroAlphaImage = null!;
    public SceneObject MobileControls = null!;
    public SceneObject pause = null!;
    public SceneObject map = null!;
    public SceneObject timerEnemyObject = null!;
    public SceneObject healthBar = null!;
    public SceneObject FailedConnectionPopup = null!;
    public SceneObject loadingAd = null!;
    public Text enemyCounter = null!;
    public AudioSource click = null!;
    public string rewardedAdID = "";

    public static GamePlayScript Static
    {
        get => SceneStatic<GamePlayScript>.Value;
        set => SceneStatic<GamePlayScript>.Value = value;
    }

    protected internal override void Awake()
    {
        Static = this;
    }
}
