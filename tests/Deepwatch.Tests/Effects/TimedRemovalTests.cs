/*
 * Covers the two timed removals, DestroyObject and DisableObject, together with the defaults of
 * EffectData and the title of SeparatorAttribute. The removal tests share Timed, which builds a
 * parent with one child, and Removed, which reads the outcome that fits the chosen behaviour, so
 * one set of frame counts serves both. The remaining tests need no engine and inspect plain
 * objects or reflection data.
 */
using System.Numerics;
using System.Reflection;
using Deepwatch.Game.Effects;
using Deepwatch.Platform.Core;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Effects;

public class TimedRemovalTests
{
    private static (SceneObject Subject, SceneObject Child) Timed(TestEngine t, bool destroy, float time)
    {
        SceneObject subject = null!, child = null!;
        // The references are copied into the returned tuple after this call, so the callback must
        // have run by the time Load returns.
        t.Load(_ =>
        {
            subject = t.Create("effect");
            child = t.Create("spark", subject.Transform);
            if (destroy)
            {
                subject.AddBehaviour<DestroyObject>(d => d.time = time);
            }
            else
            {
                subject.AddBehaviour<DisableObject>(d => d.time = time);
            }
        });
        return (subject, child);
    }

    /// <summary>
    /// ActiveSelf reads the object's own flag, which DisableObject clears; a destroyed object is
    /// recognised by IsDestroyed instead.
    /// </summary>
    private static bool Removed(SceneObject subject, bool destroy) => destroy ? subject.IsDestroyed : !subject.ActiveSelf;

    [Theory]
    [InlineData(true, 1f, 50)]
    [InlineData(false, 1f, 50)]
    [InlineData(true, 0.5f, 25)]
    [InlineData(false, 2.5f, 125)]
    public void The_object_goes_its_time_after_its_first_frame_began(bool destroy, float time, int frames)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (subject, child) = Timed(t, destroy, time);

        // Counting starts in the first frame (0.02 s), so the end falls one frame after the time.
        t.Step(frames);
        // At 0.02 s a frame, 1 s is 50 frames; the object must outlast these and go in frame 51.
        Assert.False(Removed(subject, destroy));
        Assert.True(child.ActiveInHierarchy);

        t.Step();
        Assert.True(Removed(subject, destroy));
        Assert.False(child.ActiveInHierarchy);
        // Destroying the parent destroys the child too, while disabling it only makes the child
        // inactive in the hierarchy.
        Assert.Equal(destroy, child.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_holds_the_countdown_and_it_goes_on_afterwards(bool destroy)
    {
        using var t = new TestEngine(frameTime: 0.02f);
        var (subject, _) = Timed(t, destroy, 1f);
        t.Step(25);
        t.Time.TimeScale = 0f;
        t.Step(2000);
        Assert.False(Removed(subject, destroy));

        t.Time.TimeScale = 1f;
        // 25 frames before the pause and 25 after it make 50, so the removal falls in the next
        // frame, just as in an unpaused run.
        t.Step(25);
        Assert.False(Removed(subject, destroy));
        t.Step();
        Assert.True(Removed(subject, destroy));
    }

    [Fact]
    public void A_disabled_object_shown_again_later_stays_shown()
    {
        using var t = new TestEngine();
        var (subject, _) = Timed(t, destroy: false, 0.2f);
        t.RunUntil(() => !subject.ActiveSelf, 100);

        // The countdown is spent once it has fired: showing the object again must not start
        // another.
        subject.SetActive(true);
        t.Step(200);
        Assert.True(subject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_deactivated_before_its_time_stops_its_countdown(bool destroy)
    {
        using var t = new TestEngine();
        var (subject, _) = Timed(t, destroy, 1f);
        t.Step(20);
        subject.SetActive(false);
        t.Step(100);
        subject.SetActive(true);
        t.Step(200);

        // Checked for both behaviours: after the interruption the countdown neither resumes nor
        // starts over, even over 200 further frames.
        Assert.False(subject.IsDestroyed);
        Assert.True(subject.ActiveSelf);
    }

    [Fact]
    public void An_effect_record_starts_with_open_foldouts_at_time_zero_at_the_origin_and_unit_scale()
    {
        var record = new EffectData();
        Assert.True(record.m_bFoldoutOpen);
        Assert.Equal(0f, record.m_fTimeSec);
        Assert.Null(record.m_goEffect);
        Assert.True(record.m_bTransformFoldout);
        Assert.Equal(Vector3.Zero, record.m_goPos);
        Assert.Equal(Vector3.Zero, record.m_goRotation);
        Assert.Equal(Vector3.One, record.m_goScale);
        Assert.True(record.m_bSortingFoldout);
        Assert.Equal(0, record.m_SortingLayerID);
        Assert.Equal(0, record.m_SortingOrder);
        // Pins the names, the number and the declaration order of the public fields, so adding,
        // renaming or moving one fails here. Sorting by MetadataToken is needed because GetFields
        // promises no order.
        Assert.Equal(
            ["m_bFoldoutOpen", "m_fTimeSec", "m_goEffect", "m_bTransformFoldout", "m_goPos", "m_goRotation", "m_goScale", "m_bSortingFoldout", "m_SortingLayerID", "m_SortingOrder"],
            typeof(EffectData).GetFields().OrderBy(f => f.MetadataToken).Select(f => f.Name));
    }

    /// <summary>
    /// Carries the attribute in both forms for the reflection checks; the field values play no
    /// part.
    /// </summary>
    private sealed class Labelled
    {
        [Separator("Weapons")]
        public int missiles = 2;

        [Separator]
        public int other = 1;
    }

    [Fact]
    public void A_separator_carries_its_title_or_none()
    {
        Assert.Equal("", new SeparatorAttribute().title);
        Assert.Equal("Reload", new SeparatorAttribute("Reload").title);
        // A null title must read back the same as no title, so readers of title need no null
        // check.
        Assert.Equal("", new SeparatorAttribute(null!).title);
        Assert.Equal("Weapons", typeof(Labelled).GetField(nameof(Labelled.missiles))!.GetCustomAttribute<SeparatorAttribute>()!.title);
        Assert.Equal("", typeof(Labelled).GetField(nameof(Labelled.other))!.GetCustomAttribute<SeparatorAttribute>()!.title);
    }
}
