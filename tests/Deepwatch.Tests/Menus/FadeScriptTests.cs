/*
 * Checks the screen fade by running game time in 0.05 s frames and reading the alpha and the
 * raycast blocking of a UiGroup. Build puts an image, the group and the fade on one object, and
 * each test then calls FadeIn or FadeOut and samples at chosen moments. The expected moments come
 * from a wait of about 0.3 s, a one-second ramp and, with the shared flag set, a 1.5 s pause
 * before the fade out.
 */
using Deepwatch.Game.Menus;
using Deepwatch.Game.State;
using Deepwatch.Platform.Screen;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Menus;

public class FadeScriptTests
{
    private static (FadeScript Fade, UiGroup Group, Image Image) Build(TestEngine t)
    {
        FadeScript fade = null!;
        UiGroup group = null!;
        Image image = null!;
        t.Load(_ =>
        {
            var overlay = t.Create("Fade");
            // The image starts disabled so that a test can see FadeOut switch it on.
            image = overlay.AddBehaviour<Image>(i => i.Enabled = false);
            group = overlay.AddBehaviour<UiGroup>();
            // The group is added first because the fade receives it as fadeImg.
            fade = overlay.AddBehaviour<FadeScript>(f => f.fadeImg = group);
        });
        t.Step();
        return (fade, group, image);
    }

    [Fact]
    public void Fading_out_waits_a_moment_then_clears_over_a_second_and_stops_blocking()
    {
        using var t = new TestEngine(frameTime: 0.05f);
        var (fade, group, image) = Build(t);
        Assert.Same(fade, FadeScript.Static);
        fade.FadeOut();
        Assert.True(image.Enabled);
        Assert.Equal(1f, group.Alpha);
        t.RunGameSeconds(0.3);
        Assert.Equal(1f, group.Alpha, 2);
        // 0.8 s have now passed; less the 0.3 s wait that is half of the ramp, so alpha is near
        // 0.5. The next run reaches 1.4 s, past the end at 1.3 s.
        t.RunGameSeconds(0.5);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.True(group.BlocksRaycasts);
        t.RunGameSeconds(0.6);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void Fading_in_blocks_pointers_at_once_and_stands_still_while_time_is_stopped()
    {
        using var t = new TestEngine(frameTime: 0.05f);
        var (fade, group, _) = Build(t);
        group.BlocksRaycasts = false;
        fade.FadeIn();
        Assert.True(group.BlocksRaycasts);
        Assert.Equal(0f, group.Alpha);
        t.RunGameSeconds(0.8);
        float halfway = group.Alpha;
        Assert.InRange(halfway, 0.4f, 0.6f);
        // The fade follows scaled time: 40 frames at scale 0 must not move alpha at all.
        t.Engine.Time.TimeScale = 0f;
        t.Step(40);
        Assert.Equal(halfway, group.Alpha);
        t.Engine.Time.TimeScale = 1f;
        t.RunGameSeconds(0.6);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void With_the_shared_fade_flag_set_a_fade_in_is_followed_by_a_fade_out_one_and_a_half_seconds_later()
    {
        using var t = new TestEngine(frameTime: 0.05f);
        var (fade, group, _) = Build(t);
        GameManager.Instance.Fade = true;
        fade.FadeIn();
        t.RunGameSeconds(1.35);
        Assert.Equal(1f, group.Alpha);
        Assert.False(GameManager.Instance.Fade);
        // The fade in ends near 1.3 s and the fade out starts 1.5 s later, near 2.8 s. This run
        // stops at 2.75 s, still opaque; the last one reaches 4.3 s, past 2.8 + 0.3 + 1 = 4.1 s.
        t.RunGameSeconds(1.4);
        Assert.Equal(1f, group.Alpha);
        t.RunGameSeconds(0.2 + 0.3 + 1.05);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_new_fade_replaces_one_still_running()
    {
        using var t = new TestEngine(frameTime: 0.05f);
        var (fade, group, _) = Build(t);
        fade.FadeIn();
        t.RunGameSeconds(0.6);
        fade.FadeOut();
        // Two seconds cover a whole fade out, and a fade in still running would have pulled alpha
        // back up.
        t.RunGameSeconds(2);
        Assert.Equal(0f, group.Alpha);
    }
}
