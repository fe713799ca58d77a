/*
 * Builds the options screen in code and connects its controls to the OptionsPanel behaviour on its
 * root. Build creates the root and panel first, because the row helpers attach handlers that call
 * the panel and store their sliders and texts in it. No option value is read or set here; the
 * tables and the engine's binding list supply only labels, ranges and keys. OptionsOpener calls
 * Build and uses the returned root to tell whether the screen is still open.
 */
using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Options;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Content.Options;

/// <summary>
/// The options screen, over whatever canvas it is put on (1920 × 1080 reference): sliders for the
/// volumes, the interface scale and the camera, switches, the window size, and a row per action
/// with its key button and gamepad button. The back button closes it. Every name starts with
/// "Options " so the screen can sit over any menu without clashing.
/// </summary>
public static class OptionsScreen
{
    public const string RootName = "Options";

    private static readonly Color Panel = new(0.02f, 0.08f, 0.14f, 0.96f);
    private static readonly Color Control = new(0.1f, 0.3f, 0.45f);
    private static readonly Color Track = new(0.1f, 0.18f, 0.25f);
    private static readonly Color Fill = new(0.2f, 0.65f, 0.85f);
    /// <summary>
    /// Differs only by case from the label parameters and locals below: Label is the text colour,
    /// label is a row's wording.
    /// </summary>
    private static readonly Color Label = new(0.85f, 0.93f, 1f);

    /// <summary>
    /// The order here is the order on screen, and an added entry pushes the rest of the left column
    /// down by 70 units. Min and Max become the slider's range.
    /// </summary>
    private static readonly (OptionSlider Which, string Label, int Min, int Max)[] SliderRows =
    [
        (OptionSlider.MasterVolume, "Master volume", 0, 100),
        (OptionSlider.MusicVolume, "Music volume", 0, 100),
        (OptionSlider.EffectsVolume, "Effects volume", 0, 100),
        (OptionSlider.UiScale, "Interface scale", 75, 150),
        (OptionSlider.CameraSensitivity, "Camera sensitivity", 25, 300),
    ];

    private static readonly (OptionSwitch Which, string Label)[] SwitchRows =
    [
        (OptionSwitch.MuteInBackground, "Mute in background"),
        (OptionSwitch.Fullscreen, "Fullscreen"),
        (OptionSwitch.VSync, "Vertical sync"),
        (OptionSwitch.Multisampling, "Multisampling"),
        (OptionSwitch.InvertPitch, "Invert camera pitch"),
        (OptionSwitch.ColourSafePalette, "Colour-safe markers"),
    ];

    /// <summary>Builds the screen on the canvas and returns its root; destroying the root closes it.</summary>
    public static SceneObject Build(Engine engine, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(canvas);
        // The zero position and size are placeholders, since Stretch on the next line makes the
        // root fill the canvas whatever its size.
        var root = SceneKit.Image(engine, RootName, canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Panel);
        root.GetBehaviour<UiRect>()!.Stretch();
        // Must exist before any row is made, as every handler below is bound to this instance.
        var panel = root.SceneObject.AddBehaviour<OptionsPanel>();
        var top = new Vector2(0.5f, 1f);
        SceneKit.Text(engine, "Options Title", root.Transform, top, new Vector2(0, -70), new Vector2(800, 90), "Options", 64, Label);

        // Every row stands above the bottom strip, where an advertising banner may lie over the screen.
        float y = -190;
        // One running y places the whole left column: five sliders stand at -190 down to -470 and
        // leave -540 for the first switch, then six switches at 60 apart leave -900 for the window
        // size row.
        foreach (var (which, label, min, max) in SliderRows)
        {
            SliderRow(engine, panel, root.Transform, which, label, min, max, new Vector2(-480, y));
            y -= 70;
        }
        foreach (var (which, label) in SwitchRows)
        {
            SwitchRow(engine, panel, root.Transform, which, label, new Vector2(-480, y));
            y -= 60;
        }
        // This row has no helper, so its x values repeat what the helpers work out: -480 - 160 =
        // -640 for the label and -480 + 220 = -260 for the control.
        SceneKit.Text(engine, "Options Window Size Label", root.Transform, top, new Vector2(-640, y), new Vector2(400, 56), "Window size", 30, Label)
            .Alignment = TextAlignment.MiddleLeft;
        var size = SceneKit.Button(engine, "Options Window Size", root.Transform, top, new Vector2(-260, y), new Vector2(260, 56), Control, "");
        size.OnClick.AddListener(panel.BtnWindowSize);
        // The panel gets the button's own caption, found among its children, so that it can show
        // the size there.
        panel.WindowSizeText = size.SceneObject.GetBehaviourInChildren<Text>();

        BindingRows(engine, panel, root.Transform, top);

        // Under the title, the one line across the screen that no row reaches.
        panel.Status = SceneKit.Text(engine, "Options Status", root.Transform, top, new Vector2(0, -135), new Vector2(1600, 40), "", 28, Label);
        // Anchored to the top left corner, unlike the rows, so its x counts from the canvas's left
        // edge rather than from the middle.
        var back = SceneKit.Button(engine, "Options Back", root.Transform, new Vector2(0f, 1f), new Vector2(180, -70), new Vector2(260, 80), Control, "Back");
        back.OnClick.AddListener(panel.BtnBack);
        // Over a menu the keys reach the screen's controls, and Escape goes back.
        root.SceneObject.AddBehaviour<FocusScope>(f =>
        {
            f.DefaultSelection = back;
            f.CancelButton = back;
        });
        // This has to be the root itself: OptionsOpener tests it with IsAlive before it builds
        // another screen, and Build makes no such check.
        return root.SceneObject;
    }

    /// <summary>
    /// Places label, slider and value as offsets from one point. With at.X = -480 they land at x =
    /// -640, -260 and -10, in line with the switch and window size rows.
    /// </summary>
    private static void SliderRow(Engine engine, OptionsPanel panel, Transform parent, OptionSlider which, string label, int min, int max, Vector2 at)
    {
        var top = new Vector2(0.5f, 1f);
        // The enum value's name goes into the object name, as in "Options MasterVolume", so
        // renaming an enum member renames the scene object too.
        string name = "Options " + which;
        SceneKit.Text(engine, name + " Label", parent, top, at + new Vector2(-160, 0), new Vector2(400, 56), label, 30, Label).Alignment = TextAlignment.MiddleLeft;
        var slider = SceneKit.Slider(engine, name, parent, top, at + new Vector2(220, 0), new Vector2(360, 24), Track, Fill, Label);
        slider.SetRange(min, max);
        slider.WholeNumbers = true;
        var value = SceneKit.Text(engine, name + " Value", parent, top, at + new Vector2(470, 0), new Vector2(120, 56), "", 30, Label);
        // Attached after the range and whole-number setting, so a change of value caused by those
        // two does not reach the panel as a move by the player.
        slider.OnValueChanged.AddListener(v => panel.SliderMoved(which, v));
        panel.Sliders[which] = (slider, value);
    }

    private static void SwitchRow(Engine engine, OptionsPanel panel, Transform parent, OptionSwitch which, string label, Vector2 at)
    {
        var top = new Vector2(0.5f, 1f);
        string name = "Options " + which;
        SceneKit.Text(engine, name + " Label", parent, top, at + new Vector2(-160, 0), new Vector2(400, 56), label, 30, Label).Alignment = TextAlignment.MiddleLeft;
        var button = SceneKit.Button(engine, name, parent, top, at + new Vector2(220, 0), new Vector2(160, 56), Control, "");
        button.OnClick.AddListener(() => panel.BtnSwitch(which));
        // Keyed by the switch, so each switch should have one row; the caption is the text that
        // the panel can change.
        panel.Switches[which] = button.SceneObject.GetBehaviourInChildren<Text>()!;
    }

    /// <summary>
    /// Fills the right column from the engine's bindings, in their order, so a new action gets a
    /// row with no change here. It keeps its own y and does not depend on the left column's length.
    /// </summary>
    private static void BindingRows(Engine engine, OptionsPanel panel, Transform parent, Vector2 top)
    {
        SceneKit.Text(engine, "Options Keys Heading", parent, top, new Vector2(480, -190), new Vector2(700, 56), "Keys and gamepad  (click, then press)", 30, Label);
        float y = -250;
        foreach (var binding in engine.Options().Bindings)
        {
            string name = "Options Key " + binding.Action;
            SceneKit.Text(engine, name + " Label", parent, top, new Vector2(270, y), new Vector2(300, 48), binding.Label, 28, Label).Alignment = TextAlignment.MiddleLeft;
            var key = SceneKit.Button(engine, name, parent, top, new Vector2(560, y), new Vector2(260, 48), Control, "");
            // The click handler captures this string and not the binding, and it is the same key
            // that BindingTexts uses.
            string action = binding.Action;
            key.OnClick.AddListener(() => panel.BtnRebind(action));
            var pad = SceneKit.Text(engine, "Options Pad " + binding.Action, parent, top, new Vector2(800, y), new Vector2(200, 48), "", 24, Label);
            panel.BindingTexts[binding.Action] = (key.SceneObject.GetBehaviourInChildren<Text>()!, pad);
            y -= 56;
        }
        // y is already one step past the last row. With eight bindings that row is at -642, y is
        // -698 and the button stands at -718, so it moves down 56 units for each further action.
        var restore = SceneKit.Button(engine, "Options Restore Defaults", parent, top, new Vector2(560, y - 20), new Vector2(360, 56), Control, "Restore defaults");
        restore.OnClick.AddListener(panel.BtnRestoreDefaults);
    }
}
