/*
 * Checks that Game_Controller and GamePlayScript register themselves as statics when a gameplay
 * scene is created, and that the controller activates level groups and triggers the camera's
 * animation. Build assembles a small scene and returns a Fixture holding the objects the tests
 * inspect. SetInitial takes its level from SavedProgress, so a test stores the number before
 * calling it.
 */
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game;

public class SceneRegistryTests
{
    /// <summary>
    /// Captures both statics in Awake, so the test can compare what was visible during scene
    /// creation and not what is registered later.
    /// </summary>
    private sealed class EarlyUser : Behaviour
    {
        public GamePlayScript? Screen;
        public Game_Controller? Controller;

        protected internal override void Awake()
        {
            Screen = GamePlayScript.Static;
            Controller = Game_Controller.Static;
        }
    }

    /// <summary>
    /// The fields are filled inside the load callback and can be relied on once Build has returned.
    /// </summary>
    private sealed class Fixture
    {
        public Game_Controller Controller = null!;
        public GamePlayScript Screen = null!;
        public Animator CameraAnimator = null!;
        public SceneObject[] Groups = null!;
        public EarlyUser LateUser = null!;
    }

    private static Fixture Build(TestEngine t)
    {
        var f = new Fixture();
        t.Load(_ =>
        {
            var camera = t.Create("Main Camera");
            var cam = camera.AddBehaviour<Camera>();
            f.CameraAnimator = camera.AddBehaviour<Animator>();
            // Groups are named from 1 but stored from 0, so Level7 is at index 6. They all start
            // inactive, which means that any active group was activated by the controller.
            f.Groups = Enumerable.Range(1, 15).Select(i =>
            {
                var group = t.Create("Level" + i);
                group.SetActive(false);
                return group;
            }).ToArray();
            SceneStandIns.BackgroundSound(t);
            f.Screen = t.Create("Screen").AddBehaviour<GamePlayScript>();
            // The callback wires the camera and the level groups into the controller as it is
            // added, so both have to exist by then.
            f.Controller = t.Create("Controller").AddBehaviour<Game_Controller>(c =>
            {
                c.mainCamera = cam;
                c.LPlay = f.Groups;
                SceneStandIns.Mission(t, c);
            });
            // Woken after both singletons: what a later object of the scene sees.
            f.LateUser = t.Create("User").AddBehaviour<EarlyUser>();
        });
        return f;
    }

    [Fact]
    public void Both_singletons_are_registered_when_the_scene_is_created()
    {
        using var t = new TestEngine();
        var f = Build(t);
        Assert.Same(f.Screen, f.LateUser.Screen);
        Assert.Same(f.Controller, f.LateUser.Controller);
        Assert.Null(f.Controller.Target);
        Assert.Null(f.Controller.DummyTarget);
    }

    /// <summary>
    /// The first, a middle and the last level are covered: level 7 must leave only index 6 active.
    /// The repeated call shows that SetInitial sets a state and does not toggle one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(15)]
    public void SetInitial_activates_only_the_current_levels_group_and_a_second_call_changes_nothing(int level)
    {
        using var t = new TestEngine();
        var f = Build(t);
        SavedProgress.SetCurrentLevelNumber(level);
        f.Controller.SetInitial();
        f.Controller.SetInitial();
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(i == level - 1, f.Groups[i].ActiveSelf);
        }
    }

    /// <summary>
    /// The numbers lie just below, just above and well below the valid range of 1 to 15. Nothing
    /// may throw, and no neighbouring group may be activated instead.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    public void SetInitial_with_a_damaged_level_number_activates_nothing_and_warns(int level)
    {
        using var t = new TestEngine();
        t.ExpectWarning("has no level group");
        var f = Build(t);
        SavedProgress.SetCurrentLevelNumber(level);
        f.Controller.SetInitial();
        Assert.All(f.Groups, g => Assert.False(g.ActiveSelf));
        Assert.Contains(t.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("level group"));
    }

    [Fact]
    public void Each_hit_sets_the_cameras_hit_trigger_once()
    {
        using var t = new TestEngine();
        var f = Build(t);
        f.Controller.ShakeCamera();
        Assert.Equal(1, f.CameraAnimator.TriggerCount("Hit"));
        f.Controller.ShakeCamera();
        f.Controller.ShakeCamera();
        // The count accumulates: one from the first hit and two from the next pair.
        Assert.Equal(3, f.CameraAnimator.TriggerCount("Hit"));
    }

    /// <summary>
    /// Loads the scene twice in one engine. The statics must follow the second load, or code in the
    /// new scene would keep talking to objects of the old one.
    /// </summary>
    [Fact]
    public void A_new_gameplay_scene_registers_new_instances()
    {
        using var t = new TestEngine();
        var first = Build(t);
        var second = Build(t);
        Assert.NotSame(first.Controller, Game_Controller.Static);
        Assert.Same(second.Controller, Game_Controller.Static);
        Assert.Same(second.Screen, GamePlayScript.Static);
    }
}
