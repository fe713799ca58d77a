using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Mission;

/// <summary>
/// The mission controller of a gameplay scene: the level's markers and object groups, the player's
/// submarine, the camera rig and the two current-target slots. It turns the scene into the current
/// level: the submarine and the rig on the level's markers, the level's group on, the enemy total
/// published, the submarine's turn limits and hit points by its upgrade state. Reached through
/// <see cref="Static"/>.
/// </summary>
public sealed class Game_Controller : Behaviour
{
    public const string HitTrigger = "Hit";

    /// <summary>How many rock textures the random pick chooses from.</summary>
    public const int RockTextureCount = 5;

    public const float BaseTurn = 0.5f;
    public const float UpgradedTurn = 0.6f;
    public const int UpgradedHitPoints = 200;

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

    /// <summary>Hit points of submarines 1 to 5 that are not upgraded.</summary>
    private static ReadOnlySpan<int> BaseHitPoints => [100, 120, 140, 140, 150];

    protected internal override void Awake()
    {
        Static = this;
        // Before anything of the scene indexes a per-level array with it.
        LevelIndex.SettleStoredLevel(Engine);
        PositonPlayer();
        StonesRandomTexture();
    }

    protected internal override void Start()
    {
        SetInitial();
        CheckLevel();
        SetTotalEnemy();
        CheckSubmarineUpdatation();
    }

    /// <summary>Puts the submarine and the camera rig on the current level's markers; the rig takes the submarine marker's heading.</summary>
    public void PositonPlayer()
    {
        int index = CurrentIndex;
        if (!LevelIndex.IsValid(index, levelPositions.Length, Engine, "start marker"))
        {
            return;
        }
        var marker = levelPositions[index];
        if (!marker.IsAlive())
        {
            return;
        }
        var heading = marker.Transform.LocalEulerAngles;
        MovePlayer(Player, marker.Transform.LocalPosition, heading);
        if (LevelIndex.IsValid(index, cameraPosition.Length, Engine, "camera marker") && cameraPosition[index].IsAlive())
        {
            MovePlayer(MainCameraParent, cameraPosition[index].Transform.LocalPosition, heading);
        }
    }

    public void MovePlayer(SceneObject obj, Vector3 pos, Vector3 rot)
    {
        if (!obj.IsAlive())
        {
            return;
        }
        obj.Transform.LocalPosition = pos;
        obj.Transform.EulerAngles = rot;
    }

    /// <summary>One of the five rock textures at random; every rock sharing the material changes with it.</summary>
    public void StonesRandomTexture()
    {
        if (rocks is null || textures.Length < RockTextureCount)
        {
            return;
        }
        rocks.MainTexture = textures[Engine.Random.Range(0, RockTextureCount)];
    }

    /// <summary>Activates the current level's object group; other groups stay as they are.</summary>
    public void SetInitial()
    {
        int index = CurrentIndex;
        if (LevelIndex.IsValid(index, LPlay.Length, Engine, "level group"))
        {
            SceneParts.Activate(LPlay[index]);
        }
    }

    /// <summary>The first level starts on a bare screen with the swipe hint; every other level hides the hints.</summary>
    public void CheckLevel()
    {
        var screen = GamePlayScript.Static;
        if (screen is null)
        {
            return;
        }
        if (SavedProgress.GetCurrentLevelNumber() == 1)
        {
            SceneParts.Deactivate(screen.pause);
            SceneParts.Deactivate(screen.map);
            SceneParts.Deactivate(screen.timerEnemyObject);
            SceneParts.Deactivate(screen.healthBar);
            SceneParts.DeactivateAll(screen.controls);
            SceneParts.Activate(screen.toturials, 0);
        }
        else
        {
            SceneParts.DeactivateAll(screen.toturials);
        }
    }

    public void SetTotalEnemy()
    {
        int index = CurrentIndex;
        if (LevelIndex.IsValid(index, TotalEnemy.Length, Engine, "enemy total"))
        {
            GameManager.Instance.TotalEnemy = TotalEnemy[index];
        }
    }

    /// <summary>Gives the submarine the turn limits and hit points of the chosen submarine's upgrade state.</summary>
    public void CheckSubmarineUpdatation()
    {
        int submarine = GameManager.Instance.Submarine;
        if (submarine is < 1 or > SceneNames.SubmarineCount)
        {
            return;
        }
        bool upgraded = SavedProgress.IsSubmarineUpgraded(submarine);
        float turn = upgraded ? UpgradedTurn : BaseTurn;
        int hitPoints = upgraded ? UpgradedHitPoints : BaseHitPoints[submarine - 1];

        if (!Player.IsAlive())
        {
            Engine.Log.LogWarning("The mission controller has no living submarine to set up");
            return;
        }
        var flight = Player.GetBehaviourInChildren<SubmarineControllerUpdated>(includeInactive: true);
        if (flight is not null)
        {
            flight.yawMax = turn;
            flight.turnRate = turn;
        }
        var receiver = Player.GetBehaviour<DamageReceiver>();
        if (receiver is not null)
        {
            receiver.HP = hitPoints;
        }
        if (health.IsAlive())
        {
            health.Maxhealth = hitPoints;
        }
    }

    /// <summary>For the scene to bind: the level's group, then the first-level screen.</summary>
    public void StartPlayer()
    {
        SetInitial();
        CheckLevel();
    }

    /// <summary>Plays the camera's shake through its animator's "Hit" trigger.</summary>
    public void ShakeCamera()
    {
        mainCamera?.SceneObject.GetBehaviour<Animator>()?.SetTrigger(HitTrigger);
    }

    private static int CurrentIndex => SavedProgress.GetCurrentLevelNumber() - 1;
}
