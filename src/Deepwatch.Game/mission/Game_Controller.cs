using Deepwatch.Game.State;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The mission controller of a gameplay scene: the level's markers and object groups, the player's
/// submarine, the camera rig and the two current-target slots. Reached through <see cref="Static"/>.
/// </summary>
public sealed class Game_Controller : Behaviour
{
    public const string HitTrigger = "Hit";

    /// <summary>Per level, the group of the level's own objects; only the current one is activated.</summary>
    public SceneObject[] LPlay = [];

    /// <summary>Per level, the start marker of the player's submarine.</summary>
    public SceneObject[] levelPositions = [];

    /// <summary>Per level, the start marker of the camera rig.</summary>
    public SceneObject[] cameraPosition = [];

    public SceneObject Player = null!;
    public SceneObject MainCameraParent = null!;
    public ObjectTemplate CreatePlayer = null!;
    public Camera mainCamera = null!;
    public HealthController health = null!;

    /// <summary>The locked enemy; none while nothing is locked.</summary>
    public Transform? Target;

    /// <summary>The last object the sight line hit, of any tag.</summary>
    public Transform? DummyTarget;

    /// <summary>Per level, the enemy total shown on the counter.</summary>
    public int[] TotalEnemy = [];

    public Material rocks = null!;
    public Texture2D[] textures = [];

    public static Game_Controller Static
    {
        get => SceneStatic<Game_Controller>.Value;
        set => SceneStatic<Game_Controller>.Value = value;
    }

    protected internal override void Awake()
    {
        Static = this;
    }

    /// <summary>Activates the current level's object group; other groups stay as they are.</summary>
    public void SetInitial()
    {
        int index = SavedProgress.GetCurrentLevelNumber() - 1;
        if (LevelIndex.IsValid(index, LPlay.Length, Engine, "level group"))
        {
            LPlay[index].SetActive(true);
        }
    }

    /// <summary>Plays the camera's shake through its animator's "Hit" trigger.</summary>
    public void ShakeCamera()
    {
        mainCamera.SceneObject.GetBehaviour<Animator>()?.SetTrigger(HitTrigger);
    }
}
