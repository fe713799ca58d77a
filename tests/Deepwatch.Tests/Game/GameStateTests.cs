/*
 * Tests the state of a run in GameManager, its reset by ResetVariables, the saved values behind
 * SavedProgress, the scene names and the per-scene statics. GameManager.Instance follows the
 * current engine, so a test makes its TestEngine before touching the state. StateFields is the
 * single table behind both the creation test and the reset test, and Keys plays that part for the
 * saved values. Small private behaviours record what they see while a scene wakes up, which is how
 * the order of initialisation is proved.
 */
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game;

public class GameStateTests
{
    [Fact]
    public void The_first_access_in_a_fresh_run_gives_the_creation_values()
    {
        using var t = new TestEngine();
        var state = GameManager.Instance;
        Assert.Equal(1, state.Submarine);
        Assert.Equal(10, state.TotalEnemy);
        Assert.Equal(100f, state.timeCounter);
        Assert.True(state.onetime);
        Assert.False(state.MobileController);
        Assert.False(state.isStop);
        // A second access must return the same object, or values written through one access would
        // be lost to the next.
        Assert.Same(state, GameManager.Instance);
    }

    /// <summary>
    /// Making the second engine also makes it current, so Instance switches to a fresh state. Going
    /// back to the first engine has to bring back its 7 untouched.
    /// </summary>
    [Fact]
    public void Each_engine_has_its_own_state()
    {
        using var a = new TestEngine();
        GameManager.Instance.Enemy = 7;
        using var b = new TestEngine();
        Assert.Equal(0, GameManager.Instance.Enemy);
        a.Engine.MakeCurrent();
        Assert.Equal(7, GameManager.Instance.Enemy);
    }

    /// <summary>
    /// Copies the state at its first frame, so the assertions see what gameplay code would see then
    /// and not what is left afterwards. Seen stays null if Start did not run, which fails the
    /// comparison.
    /// </summary>
    private sealed class FirstFrameReader : Behaviour
    {
        public (bool Gameover, bool Win, int Enemy, float Time, bool Mobile)? Seen;

        protected internal override void Start()
        {
            var s = GameManager.Instance;
            Seen = (s.gameover, s.win, s.Enemy, s.timeCounter, s.MobileController);
        }
    }

    [Fact]
    public void A_gameplay_scene_resets_the_attempt_before_any_first_frame_and_keeps_the_run_fields()
    {
        using var t = new TestEngine();
        var state = GameManager.Instance;
        state.gameover = true;
        state.win = true;
        state.Enemy = 4;
        state.timeCounter = 37.5f;
        state.isBack = true;
        state.CountForRateUs = 2;
        state.Submarine = 3;
        state.isSwipe = true;

        FirstFrameReader reader = null!;
        t.Load(_ =>
        {
            // The reader comes first, so only the wake-up order makes the reset visible to it.
            reader = t.Create("reader").AddBehaviour<FirstFrameReader>();
            t.Create("reset").AddBehaviour<ResetVariables>();
        });
        // Start runs within this step, after the wake-up done by the load.
        t.Step();

        // The two flags and the enemy count are cleared and the mobile controller is switched on,
        // while the 37.5 on the clock survives.
        Assert.Equal((false, false, 0, 37.5f, true), reader.Seen);
        Assert.True(state.isStop);
        Assert.False(state.isBack);
        Assert.Equal((2, 3, true), (state.CountForRateUs, state.Submarine, state.isSwipe));
    }

    // Every field of the shared state in declaration order: its value when first made, and what a
    // gameplay scene's reset writes (null: the reset leaves it alone).
    private static readonly (string Name, object AtCreation, object? AtGameplayStart)[] StateFields =
    [
        ("gameover", false, false),
        ("timeover", false, false),
        ("win", false, false),
        ("b_ExitDialogEnable", false, null),
        ("tag", false, null),
        ("onetime", true, null),
        ("Fade", false, false),
        ("MobileController", false, true),
        ("timeCounter", 100f, null),
        ("CountForRateUs", 0, null),
        ("Hostage", 0, 0),
        ("TotalEnemy", 10, null),
        ("Enemy", 0, 0),
        ("isDrag", false, null),
        ("TargetLock", false, null),
        ("isStop", false, true),
        ("isBack", false, false),
        ("isMoving", false, false),
        ("isFastMoving", false, false),
        ("Submarine", 1, null),
        ("isSwipe", false, null),
        ("isLeftRotate", false, null),
        ("isRightRotate", false, null),
        ("isUpward", false, null),
        ("isDownward", false, null),
    ];

    /// <summary>
    /// Reflection promises no particular order, so the fields are sorted by metadata token, which
    /// follows their declaration. The comparison with the table depends on that.
    /// </summary>
    private static System.Reflection.FieldInfo[] PublicStateFields() =>
        typeof(GameManager).GetFields().OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// Names are compared as a sequence first, so an added, removed, renamed or moved public field
    /// fails here. Only then is it sound to pair fields and rows by position.
    /// </summary>
    [Fact]
    public void The_shared_state_has_exactly_its_fields_in_order_with_their_creation_values()
    {
        using var t = new TestEngine();
        var state = GameManager.Instance;
        var fields = PublicStateFields();
        Assert.Equal(StateFields.Select(f => f.Name), fields.Select(f => f.Name));
        foreach (var (field, expected) in fields.Zip(StateFields))
        {
            // Boxed values of different types are never equal, so the type is checked on its own;
            // a field changed from int to float gets a clear failure.
            Assert.Equal(expected.AtCreation.GetType(), field.FieldType);
            Assert.True(expected.AtCreation.Equals(field.GetValue(state)), $"{field.Name} starts at {field.GetValue(state)}");
        }
    }

    [Fact]
    public void The_gameplay_reset_writes_its_column_and_touches_nothing_else()
    {
        using var t = new TestEngine();
        var state = GameManager.Instance;
        // Keyed by name, because this test looks fields up from the table's rows and has no use
        // for their order.
        var fields = PublicStateFields().ToDictionary(f => f.Name);
        // Every field away from what the reset would leave, so each write and each untouched field shows.
        var dirty = StateFields.ToDictionary(f => f.Name, f => (f.AtGameplayStart ?? f.AtCreation) switch
        {
            bool b => (object)!b,
            int => 77,
            _ => 55.5f,
        });
        // A bool gets the opposite of its reset value, or of its creation value if the reset
        // leaves it alone: gameover becomes true and onetime false. Ints become 77 and the float
        // 55.5, none of which the table contains.
        foreach (var (name, value) in dirty)
        {
            fields[name].SetValue(state, value);
        }

        // No step follows, so the reset has to be complete by the time the load returns.
        t.Load(_ => t.Create("reset").AddBehaviour<ResetVariables>());

        foreach (var (name, _, atGameplayStart) in StateFields)
        {
            // A null in the reset column means the dirty value must still be there.
            object expected = atGameplayStart ?? dirty[name];
            Assert.True(expected.Equals(fields[name].GetValue(state)), $"{name} is {fields[name].GetValue(state)} after the reset, expected {expected}");
        }
    }

    /// <summary>
    /// Each row joins a key, spelled as in the store, to the setter and getter that should use it.
    /// The current level is kept under "levelConditions", so key and method names cannot be derived
    /// from each other.
    /// </summary>
    public static TheoryData<string, Action<int>, Func<int>> Keys => new()
    {
        { "Level", SavedProgress.SetLevelNumber, SavedProgress.GetLevelNumber },
        { "levelConditions", SavedProgress.SetCurrentLevelNumber, SavedProgress.GetCurrentLevelNumber },
        { "Coins", SavedProgress.SetCoins, SavedProgress.GetCoins },
        { "Policy", SavedProgress.SetPolicy, SavedProgress.GetPolicy },
        { "Rate", SavedProgress.SetRateUs, SavedProgress.GetRateUs },
        { "Consent", SavedProgress.SetConsent, SavedProgress.GetConsent },
        { "Submarine1", SavedProgress.SetSubmarine1, SavedProgress.GetSubmarine1 },
        { "Submarine2", SavedProgress.SetSubmarine2, SavedProgress.GetSubmarine2 },
        { "Submarine3", SavedProgress.SetSubmarine3, SavedProgress.GetSubmarine3 },
        { "Submarine4", SavedProgress.SetSubmarine4, SavedProgress.GetSubmarine4 },
        { "Submarine5", SavedProgress.SetSubmarine5, SavedProgress.GetSubmarine5 },
        { "UpdateSubmarine1", SavedProgress.SetUpdateSubmarine1, SavedProgress.GetUpdateSubmarine1 },
        { "UpdateSubmarine2", SavedProgress.SetUpdateSubmarine2, SavedProgress.GetUpdateSubmarine2 },
        { "UpdateSubmarine3", SavedProgress.SetUpdateSubmarine3, SavedProgress.GetUpdateSubmarine3 },
        { "UpdateSubmarine4", SavedProgress.SetUpdateSubmarine4, SavedProgress.GetUpdateSubmarine4 },
        { "UpdateSubmarine5", SavedProgress.SetUpdateSubmarine5, SavedProgress.GetUpdateSubmarine5 },
    };

    /// <summary>
    /// The value is read back both straight from the store, which proves the key, and through the
    /// getter. A negative number also shows that nothing is clamped on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_operation_pair_reads_and_writes_its_own_key_and_reads_zero_when_unset(string key, Action<int> set, Func<int> get)
    {
        using var t = new TestEngine();
        Assert.Equal(0, get());
        set(-42);
        Assert.Equal(-42, t.Store.GetInt(key));
        Assert.Equal(-42, get());
        // No other key moved.
        foreach (var other in Keys)
        {
            // Rows arrive as object arrays, with the key at 0 and the getter at 2, hence the
            // casts. Two pairs sharing a key would show up here as a non-zero reading.
            if ((string)other[0] != key)
            {
                Assert.Equal(0, ((Func<int>)other[2])());
            }
        }
    }

    /// <summary>
    /// The stored number is not treated as a general truth value: 2 and -1 count as locked just as
    /// 0 does.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_exactly_one_unlocks_or_upgrades(int stored, bool expected)
    {
        using var t = new TestEngine();
        t.Store.SetInt("Submarine3", stored);
        t.Store.SetInt("UpdateSubmarine3", stored);
        Assert.Equal(expected, SavedProgress.IsSubmarineUnlocked(3));
        Assert.Equal(expected, SavedProgress.IsSubmarineUpgraded(3));
        // Number 6 lies beyond the five saved submarines and has to answer false instead of
        // throwing.
        Assert.False(SavedProgress.IsSubmarineUnlocked(6));
    }

    [Theory]
    [InlineData(1, "3_GamePlay1")]
    [InlineData(4, "3_GamePlay4")]
    [InlineData(5, "3_GamePlay5")]
    public void The_submarine_not_the_level_picks_the_gameplay_scene(int submarine, string scene)
    {
        Assert.Equal(scene, SceneNames.GamePlay(submarine));
        // Gameplay scenes take consecutive places in the build order, starting at index 3, so
        // submarine 4 is expected at index 6.
        Assert.Equal(3 + submarine - 1, SceneNames.BuildOrder.ToList().IndexOf(scene));
    }

    /// <summary>
    /// Registers itself on waking, through a SceneStatic slot that is told apart by its type
    /// argument.
    /// </summary>
    private sealed class Registrar : Behaviour
    {
        public static Registrar Static { get => SceneStatic<Registrar>.Value; set => SceneStatic<Registrar>.Value = value; }

        protected internal override void Awake() => Static = this;
    }

    /// <summary>
    /// Reads the static in OnEnable, the earliest point at which this scene expects objects woken
    /// later to have registered.
    /// </summary>
    private sealed class EarlyReader : Behaviour
    {
        public Registrar? Found;

        protected internal override void OnEnable() => Found = Registrar.Static;
    }

    /// <summary>
    /// The reader is created before the registrar, so it can only find it if the whole scene runs
    /// Awake before any OnEnable. There is no step, so all of this happens inside the load.
    /// </summary>
    [Fact]
    public void A_static_set_on_creation_is_seen_before_any_first_frame_even_by_earlier_objects()
    {
        using var t = new TestEngine();
        EarlyReader reader = null!;
        Registrar registrar = null!;
        t.Load(_ =>
        {
            reader = t.Create("reader").AddBehaviour<EarlyReader>();
            registrar = t.Create("registrar").AddBehaviour<Registrar>();
        });
        Assert.Same(registrar, reader.Found);
        // The new engine becomes current, and the slot is empty there: the value belongs to an
        // engine, not to the process.
        using var other = new TestEngine();
        Assert.False(SceneStatic<Registrar>.IsSet);
    }
}
