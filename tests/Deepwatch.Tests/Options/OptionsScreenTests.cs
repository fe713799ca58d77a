/*
 * Drives the options screen the way a player would, through its sliders and buttons, and checks
 * that each choice reaches the stored options and the system it governs: audio, layout, camera
 * axes, window or key bindings. Build opens the screen on a menu canvas backed by
 * HeadlessGameOptions and returns a Rig with everything a test needs to read. Sliders are set
 * through the panel, and buttons are clicked by object name. Captions are read back as text, so
 * the names and wording used here are part of what is checked.
 */
using System.Numerics;
using Deepwatch.Game.Content.Options;
using Deepwatch.Game.Options;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Services.Advertising;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Options;

public class OptionsScreenTests
{
    /// <summary>
    /// Bundles the objects of one test. Panel is looked up on the screen at each access, so it is
    /// only usable while the screen object still has its panel.
    /// </summary>
    private sealed class Rig
    {
        public required TestEngine T;
        public required HeadlessGameOptions Options;
        public required Canvas Canvas;
        public required SceneObject Screen;
        public required AudioSource Music;
        public required AudioSource Effect;
        public required UiRect Probe;

        public OptionsPanel Panel => Screen.GetBehaviour<OptionsPanel>()!;
    }

    /// <summary>A menu canvas with the options screen open, a background sound, an effect and a 100 × 100 probe rectangle.</summary>
    private static Rig Build(TestEngine t, GameOptionValues? start = null)
    {
        var options = new HeadlessGameOptions(start);
        // The options must be in place before the scene loads, because the screen takes its
        // opening values from them.
        t.Engine.UseOptions(options);
        Rig? rig = null;
        t.Load(_ =>
        {
            var canvas = t.Create("Menu").AddBehaviour<Canvas>();
            var probe = t.Create("Probe", canvas.Transform).AddBehaviour<UiRect>();
            probe.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            // The object's name is what sets this source apart as music; the other source, with an
            // ordinary name, follows the effects volume.
            var music = t.Create(AudioSystem.BackgroundSoundName).AddBehaviour<AudioSource>(a => a.PlayOnAwake = false);
            var effect = t.Create("Explosion").AddBehaviour<AudioSource>(a => a.PlayOnAwake = false);
            var screen = OptionsScreen.Build(t.Engine, canvas.Transform);
            rig = new Rig { T = t, Options = options, Canvas = canvas, Screen = screen, Music = music, Effect = effect, Probe = probe };
        });
        t.Step();
        // The load callback has filled rig by now, as the step before this already runs in the new
        // scene.
        return rig!;
    }

    private static Slider SliderOf(Rig rig, OptionSlider which) => rig.Panel.Sliders[which].Slider;

    /// <summary>
    /// Searches the whole engine by object name and takes the first Text on the object or below it.
    /// A misspelt name ends in a null reference, not in an empty caption.
    /// </summary>
    private static string TextOf(Rig rig, string name) => rig.T.Engine.FindObject(name)!.GetBehaviourInChildren<Text>()!.Value;

    [Fact]
    public void Volume_sliders_reach_the_audio_music_and_effects_apart_and_each_change_is_saved_at_once()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // Taken as a baseline, so that the check counts only the three slider changes and not any
        // saves made earlier.
        int saves = rig.Options.Saves;
        SliderOf(rig, OptionSlider.MasterVolume).Value = 50;
        SliderOf(rig, OptionSlider.MusicVolume).Value = 40;
        SliderOf(rig, OptionSlider.EffectsVolume).Value = 80;
        t.Step();
        Assert.Equal(saves + 3, rig.Options.Saves);
        // Master and channel volumes multiply: 50% of 40% gives 0.2 for the music, and 50% of 80%
        // gives 0.4 for the effect.
        Assert.Equal(0.5f * 0.4f, t.Engine.Audio.EffectiveVolume(rig.Music), 4);
        Assert.Equal(0.5f * 0.8f, t.Engine.Audio.EffectiveVolume(rig.Effect), 4);
        Assert.Equal("40%", rig.Panel.Sliders[OptionSlider.MusicVolume].Value.Value);
        // Mute in background is on by default: losing the focus silences everything.
        t.Engine.SetFocus(false);
        Assert.Equal(0f, t.Engine.Audio.EffectiveVolume(rig.Effect));
        t.Click("Options MuteInBackground");
        Assert.False(rig.Options.Current.MuteInBackground);
        Assert.Equal("Off", TextOf(rig, "Options MuteInBackground"));
        // The focus is still lost here. The effect is back at 0.4 purely because the switch was
        // turned off.
        Assert.Equal(0.4f, t.Engine.Audio.EffectiveVolume(rig.Effect), 4);
    }

    [Theory]
    [InlineData(75)]
    [InlineData(150)]
    public void The_interface_scale_reaches_the_layout_on_top_of_the_canvas_scaling(int percent)
    {
        using var t = new TestEngine();
        var rig = Build(t);
        t.Engine.Screen.SetScreenSize(1280, 720);
        t.Engine.Screen.RefreshLayout();
        float before = rig.Probe.ScreenRect.Width;
        // The canvas is laid out for a width of 1920, so at 1280 the probe's 100 units become
        // about 66.7 pixels. The interface scale then multiplies that: 75% gives 50 pixels and
        // 150% gives 100.
        Assert.Equal(100f * 1280f / 1920f, before, 2);
        SliderOf(rig, OptionSlider.UiScale).Value = percent;
        t.Engine.Screen.RefreshLayout();
        Assert.Equal(before * percent / 100f, rig.Probe.ScreenRect.Width, 2);
        Assert.Equal(percent / 100f, rig.Options.Current.UiScale, 4);
    }

    [Fact]
    public void Camera_sensitivity_and_inverted_pitch_reach_the_camera_axes()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        SliderOf(rig, OptionSlider.CameraSensitivity).Value = 200;
        t.Click("Options InvertPitch");
        t.Virtual.SetAxis(ControlNames.CameraX, 0.3f);
        t.Virtual.SetAxis(ControlNames.CameraY, 0.2f);
        t.Virtual.SetAxis(ControlNames.Pitch, 0.2f);
        // A sensitivity of 200% doubles the camera axes: 0.3 becomes 0.6, and 0.2 becomes -0.4
        // because the pitch is inverted as well. The submarine's own Pitch axis keeps its 0.2, so
        // neither option may touch steering.
        Assert.Equal(0.6f, t.Virtual.GetAxis(ControlNames.CameraX), 4);
        Assert.Equal(-0.4f, t.Virtual.GetAxis(ControlNames.CameraY), 4);
        Assert.Equal(0.2f, t.Virtual.GetAxis(ControlNames.Pitch), 4);
        t.Virtual.SetAxis(ControlNames.CameraX, 0.9f);
        // Doubling 0.9 would give 1.8; the result is limited to 1, so a high sensitivity can't
        // push an axis out of its range.
        Assert.Equal(1f, t.Virtual.GetAxis(ControlNames.CameraX));
    }

    [Fact]
    public void Switches_flip_and_the_window_size_cycles_through_the_offered_sizes()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        foreach (var (name, read) in new (string, Func<GameOptionValues, bool>)[]
        {
            ("Options Fullscreen", v => v.Fullscreen), ("Options VSync", v => v.VSync), ("Options Multisampling", v => v.Multisampling),
            ("Options ColourSafePalette", v => v.ColourSafePalette),
        })
        {
            // The starting value is read and not assumed, so the loop holds for switches that
            // start on as well as for those that start off.
            bool was = read(rig.Options.Current);
            t.Click(name);
            Assert.Equal(!was, read(rig.Options.Current));
            Assert.Equal(was ? "Off" : "On", TextOf(rig, name));
        }
        Assert.Equal("1280 × 720", TextOf(rig, "Options Window Size"));
        t.Click("Options Window Size");
        Assert.Equal((1600, 900), (rig.Options.Current.WindowWidth, rig.Options.Current.WindowHeight));
        // Together with the click above this makes four, which must lead back to the first size.
        for (int i = 0; i < 3; i++)
        {
            t.Click("Options Window Size");
        }
        Assert.Equal("1280 × 720", TextOf(rig, "Options Window Size"));
    }

    [Fact]
    public void A_key_button_captures_the_next_key_moves_it_from_the_action_that_had_it_and_escape_cancels()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        t.Click("Options Key Fire1");
        Assert.True(rig.Options.Capturing);
        Assert.Equal("Press a key…", TextOf(rig, "Options Key Fire1"));
        rig.Options.Press("Key:W");
        // The pressed key is taken up in the next frame; the binding and the captions are only
        // checked after it.
        t.Step();
        Assert.False(rig.Options.Capturing);
        // W belonged to StickUp, which loses it and keeps only the Up key. The status line names
        // the action that lost its key, so the player learns of the side effect.
        Assert.Equal(["Fire1"], rig.Options.ActionsOfKey("W"));
        Assert.Equal("W", TextOf(rig, "Options Key Fire1"));
        Assert.Equal("Up", TextOf(rig, "Options Key StickUp"));
        Assert.Contains("Steer up", rig.T.Engine.FindObject("Options Status")!.GetBehaviour<Text>()!.Value);

        t.Click("Options Key Fire2");
        // Escape ends the capture without being bound: Fire2 keeps its LeftControl, and Escape
        // still belongs to Back.
        rig.Options.Press("Key:Escape");
        t.Step();
        Assert.False(rig.Options.Capturing);
        Assert.Equal("LeftControl", TextOf(rig, "Options Key Fire2"));
        Assert.Equal(["Back"], rig.Options.ActionsOfKey("Escape"));

        t.Click("Options Key Fire2");
        // Gamepad buttons move in the same way as keys: Fire1 gives up RightTrigger2 and is left
        // with no gamepad button until the defaults are restored.
        rig.Options.Press("Pad:RightTrigger2");
        t.Step();
        Assert.Equal("RightTrigger2", rig.Options.Bindings.Single(b => b.Action == "Fire2").GamepadButton);
        Assert.Null(rig.Options.Bindings.Single(b => b.Action == "Fire1").GamepadButton);

        t.Click("Options Restore Defaults");
        Assert.Equal(["StickUp"], rig.Options.ActionsOfKey("W"));
        Assert.Equal("RightTrigger2", rig.Options.Bindings.Single(b => b.Action == "Fire1").GamepadButton);
        Assert.Equal("W / Up", TextOf(rig, "Options Key StickUp"));
    }

    /// <summary>
    /// Allows half a pixel for rounding, so rectangles that merely touch do not count. With a right
    /// edge at 100, a neighbour starting at 99.6 passes and one starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Top - 0.5f && b.Y < a.Top - 0.5f;

    [Fact]
    public void No_control_label_or_the_status_line_lies_over_another_or_under_the_advertising_banner()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        t.Engine.Screen.SetScreenSize(1280, 720);
        t.Click("Options Key StickRight");
        t.Engine.Screen.RefreshLayout();
        // Takes the direct children of the screen, each of which must carry a UiRect. A child
        // without one fails here with a null reference.
        var parts = rig.Screen.Transform.Children.Select(c => (c.SceneObject.Name, c.SceneObject.GetBehaviour<UiRect>()!.ScreenRect)).ToList();
        Assert.Contains(parts, p => p.Name == "Options Status");
        // The banner strip along the bottom edge (the menus show one), in the pixels of this 1280 × 720 screen.
        float scale = 720f / 1080f;
        var size = AdStyle.BannerSize * scale;
        var banner = new ScreenRect(640f - size.X * 0.5f, AdStyle.BannerMargin * scale, size.X, size.Y);
        // Collisions are gathered and checked at the end, so one failing run names every pair that
        // needs moving.
        var overlaps = new List<string>();
        for (int i = 0; i < parts.Count; i++)
        {
            if (Overlap(parts[i].ScreenRect, banner))
            {
                overlaps.Add($"{parts[i].Name} / the banner");
            }
            // Starting at i + 1 compares each pair once and never a part with itself.
            for (int j = i + 1; j < parts.Count; j++)
            {
                if (Overlap(parts[i].ScreenRect, parts[j].ScreenRect))
                {
                    overlaps.Add($"{parts[i].Name} / {parts[j].Name}");
                }
            }
        }
        Assert.Empty(overlaps);
    }

    [Fact]
    public void Back_closes_the_screen_and_stops_a_capture_and_the_screen_opens_on_the_current_choices()
    {
        using var t = new TestEngine();
        var rig = Build(t, GameOptionValues.Default with { MasterVolume = 0.3f, Fullscreen = true });
        Assert.Equal(30f, SliderOf(rig, OptionSlider.MasterVolume).Value);
        Assert.Equal("On", TextOf(rig, "Options Fullscreen"));
        // Leaves a capture running on purpose: closing the screen must end it, or the next key
        // pressed would still be taken for a binding.
        t.Click("Options Key Fire1");
        t.Click("Options Back");
        t.Step();
        Assert.False(rig.Screen.IsAlive());
        Assert.False(rig.Options.Capturing);
        Assert.Equal(0.3f, t.Engine.Audio.Volume, 4);
    }
}
