/*
 * Checks what the player is told about the sight line: the marker shape, the tones, the rumble and
 * the palette colours. The lock tests build a scene through Build, turn the line with Face, step a
 * frame and then read the cues, because the cues are worked out during the step. The last class
 * drives ColourSafeTint on a plain bar with no sight line. Where a test switches the palette, it
 * does so through the engine's options and steps once more before it reads a colour.
 */
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

public class LockCuesTests
{
    /// <summary>
    /// Leaves the line at heading -90, open water in this scene, and steps once, so a test starts
    /// with no lock. The tone log is made after that step because it needs the cues' audio to
    /// exist.
    /// </summary>
    private static (CueRig Rig, LockCues Cues, ToneLog Tones) Build(TestEngine t)
    {
        var rig = CueRig.Build(t);
        var cues = t.Create("Lock cues", rig.Canvas.Transform).AddBehaviour<LockCues>(c => c.Sight = rig.Sight);
        rig.Face(-90f);
        t.Step();
        return (rig, cues, new ToneLog(cues.Audio!));
    }

    private static Image Bracket(LockCues cues) => cues.Bracket!;

    /// <summary>
    /// A tone marks entering or leaving Diamond. Diamond to Bracket and Diamond to None both play
    /// the loss, while None to Bracket and Bracket to None are silent.
    /// </summary>
    [Fact]
    public void The_marker_shape_follows_the_sight_line_and_tones_and_rumble_mark_gain_and_loss()
    {
        using var t = new TestEngine();
        var (rig, cues, tones) = Build(t);
        // Heading per frame, the shape wanted, and the tone that frame starts (if any).
        (float Heading, LockShape Shape, string? Tone)[] frames =
        [
            (-90f, LockShape.None, null),
            (90f, LockShape.Bracket, null),
            (0f, LockShape.Diamond, "Lock gained"),
            (0f, LockShape.Diamond, null),
            (90f, LockShape.Bracket, "Lock lost"),
            (180f, LockShape.None, null),
            (0f, LockShape.Diamond, "Lock gained"),
            (-90f, LockShape.None, "Lock lost"),
        ];
        // Running total of gains, compared with the pulses after each frame, so rumble on a loss
        // or on a held lock would fail. The table ends at two.
        int gained = 0;
        foreach (var (heading, shape, tone) in frames)
        {
            rig.Face(heading);
            // Counted before the step so that the check below can skip older clips and compare
            // just what this frame started.
            int before = tones.Played.Count;
            t.Step();
            tones.Note(t.Time.Time);
            Assert.Equal(shape, cues.Shape);
            Assert.Equal(shape == LockShape.Diamond, rig.Marker.ActiveSelf);
            Assert.Equal(shape == LockShape.Bracket, Bracket(cues).SceneObject.ActiveSelf);
            Assert.Equal(tone is null ? [] : new[] { tone }, tones.Played.Skip(before).Select(p => p.Clip));
            gained += tone == "Lock gained" ? 1 : 0;
            Assert.Equal(gained, rig.Rumble.Pulses.Count);
        }
    }

    [Fact]
    public void Shapes_differ_in_their_pixels_not_only_in_colour_and_the_bracket_sits_where_the_marker_does()
    {
        using var t = new TestEngine();
        var (rig, cues, _) = Build(t);
        rig.Face(0f);
        t.Step();
        var diamond = rig.Marker.GetBehaviourInChildren<Image>()!;
        var bracket = Bracket(cues);
        Assert.NotNull(diamond.Sprite);
        Assert.NotNull(bracket.Sprite);
        // The diamond is closed along the axes, the bracket is open there (the middle of each side is empty).
        var d = diamond.Sprite!.Texture;
        var b = bracket.Sprite!.Texture;
        int mid = CueShapes.Size / 2;
        // These checks read alpha, so they hold whatever tint the images carry. The first two
        // probe the vertical axis near the rim, where the diamond has ink and the bracket has its
        // gap; the third probes a corner, four pixels in, where the bracket is drawn.
        Assert.True(d.GetPixel(mid, (int)(CueShapes.Size * 0.9f)).A > 0.5f);
        Assert.True(b.GetPixel(mid, CueShapes.Size - 4).A < 0.5f);
        Assert.True(b.GetPixel(CueShapes.Size - 4, CueShapes.Size - 4).A > 0.5f);
        var markerRect = rig.Marker.GetBehaviour<UiRect>()!;
        var bracketRect = bracket.SceneObject.GetBehaviour<UiRect>()!;
        Assert.Equal(markerRect.SizeDelta, bracketRect.SizeDelta);
        Assert.Equal(markerRect.AnchoredPosition, bracketRect.AnchoredPosition);
        // Anchored positions are relative to the parent, so the equal values above mean the same
        // place on screen only because the parent is shared.
        Assert.Same(rig.Marker.Transform.Parent, bracket.Transform.Parent);
    }

    [Fact]
    public void Switching_straight_to_another_enemy_is_a_new_lock_and_the_colour_safe_palette_recolours_the_marker()
    {
        using var t = new TestEngine();
        var (rig, cues, tones) = Build(t);
        // Fills the heading that was open water when Build stepped, so the second turn below goes
        // from enemy to enemy with no empty frame between.
        var second = WeaponRig.Box(t, "Second enemy", new System.Numerics.Vector3(-40, 0, 0), new System.Numerics.Vector3(4, 4, 4), "Enemy");
        rig.Face(0f);
        t.Step();
        rig.Face(-90f);
        t.Step();
        tones.Note(t.Time.Time);
        // Two gains with no loss between them: a change of target counts as a new lock even though
        // the line leaves no gap.
        Assert.Equal(["Lock gained", "Lock gained"], tones.Names());
        Assert.Same(second.Transform, rig.Controller.Target);
        var diamond = rig.Marker.GetBehaviourInChildren<Image>()!;
        Assert.Equal(MarkerPalette.Standard.Locked, diamond.Color);
        var options = t.Engine.Options();
        // The line does not move from here on, so the new colour has to come from the options
        // change and not from a fresh lock.
        options.Set(options.Current with { ColourSafePalette = true });
        t.Step();
        Assert.Equal(MarkerPalette.ColourSafe.Locked, diamond.Color);
    }

    [Fact]
    public void A_new_submarine_is_picked_up_and_the_bracket_hides_with_the_old_one()
    {
        using var t = new TestEngine();
        var (rig, cues, _) = Build(t);
        rig.Face(90f);
        t.Step();
        Assert.Equal(LockShape.Bracket, cues.Shape);
        // The cues hang from the canvas and outlive the player, so the bracket has to be hidden by
        // them; it does not vanish with the submarine.
        t.Engine.Destroy(rig.Player);
        t.Step();
        Assert.Equal(LockShape.None, cues.Shape);
        Assert.False(Bracket(cues).SceneObject.ActiveSelf);
        var replacement = t.Create("Submarine 2");
        // Nothing turns this sight. Unrotated it looks along heading 0, where the enemy stands, so
        // a Diamond shows that the cues now read the new sight.
        var sight = t.Create("Sight 2", replacement.Transform).AddBehaviour<Deepwatch.Game.Weapons.ScreenToRay>(s => s._lock = rig.Marker);
        t.Step();
        Assert.Same(sight, cues.Sight);
        Assert.Equal(LockShape.Diamond, cues.Shape);
    }
}

public class ColourSafeTintTests
{
    /// <summary>
    /// The shade indexes two parallel arrays: 0 pairs green with HealthFull, 1 yellow with Warning,
    /// 2 red with HealthLow. Reordering one array without the other breaks the pairing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bar_shows_the_colour_safe_set_while_it_is_on_and_its_own_colours_when_off(int shade)
    {
        using var t = new TestEngine();
        var standard = new[] { Deepwatch.Platform.Rendering.Color.Green, Deepwatch.Platform.Rendering.Color.Yellow, Deepwatch.Platform.Rendering.Color.Red }[shade];
        var safe = new[] { MarkerPalette.ColourSafe.HealthFull, MarkerPalette.ColourSafe.Warning, MarkerPalette.ColourSafe.HealthLow }[shade];
        Image? bar = null;
        t.Load(_ =>
        {
            var o = t.Create("Health bar");
            bar = o.AddBehaviour<Image>(i => i.Color = standard);
            o.AddBehaviour<ColourSafeTint>();
        });
        t.Step();
        Assert.Equal(standard, bar!.Color);
        var options = t.Engine.Options();
        options.Set(options.Current with { ColourSafePalette = true });
        t.Step();
        Assert.Equal(safe, bar.Color);
        // The bar's owner sets its standard colour again (a threshold crossed): still shown safe.
        bar.Color = standard;
        t.Step();
        Assert.Equal(safe, bar.Color);
        // The owner's colour must survive being covered: after the safe colour has been shown for
        // several frames, switching off brings the standard one back without the owner writing it
        // again.
        options.Set(options.Current with { ColourSafePalette = false });
        t.Step();
        Assert.Equal(standard, bar.Color);
    }
}
