/*
 * Builds the HUD's touch controls as scene objects and wires the behaviours that run them
 * afterwards. Sizes and places come from HudLayout, colours from HudStyle, and drawing goes
 * through the HudWidgets passed in, so the class keeps no changing state and its builders don't
 * use each other's results. Input leaves in two ways: the stick and the fire buttons are tied to
 * names in ControlNames, while the lever raises a value event bound to SliderHandler. Both fire
 * buttons share FireBody, whose returned ring goes to the reload behaviour. Each public builder
 * returns its outermost object, so a caller can hide the whole control at once.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>The on-screen controls: the swipe and camera area, the stick, the throttle lever, the fire buttons with their gauges.</summary>
internal static class HudControls
{
    /// <summary>
    /// The lever's range is taken from SliderHandler, so the slider's values, the notches and the
    /// handler that receives them agree on what a position means.
    /// </summary>
    public const int LeverMin = SliderHandler.Astern;
    public const int LeverMax = SliderHandler.FullAhead;
    public const int LeverStart = SliderHandler.Stop;

    /// <summary>
    /// Indexed by position minus LeverMin, so the order runs from the bottom of the lever up and
    /// there must be an entry for every position in the range; a longer range without a new label
    /// would throw while the lever is built.
    /// </summary>
    private static IReadOnlyList<string> LeverLabels { get; } = ["ASTERN", "STOP", "AHEAD", "FULL"];

    /// <summary>The whole screen behind the HUD: drags turn the camera, and the first one is the tutorial's swipe.</summary>
    public static SceneObject SwipeArea(HudWidgets w, Transform root)
    {
        // Fully transparent yet blocking, so the area shows nothing but still receives the drags
        // that the two behaviours below read.
        var area = w.Cover("Swipe Area", root, Color.Clear, blocks: true);
        area.SceneObject.AddBehaviour<OnScreenPad>();
        area.SceneObject.AddBehaviour<CheckSwipe>();
        return area.SceneObject;
    }

    /// <summary>
    /// The pad, not the knob, carries the touch target and the OnScreenStick, so a press anywhere
    /// on it can be picked up while the knob is just the part that moves. The group has the same
    /// anchor, position and size as the container in HudDisplays.Indications, which keeps the
    /// direction marks centred on the stick.
    /// </summary>
    public static SceneObject Stick(HudWidgets w, Transform parent)
    {
        var group = w.Rect("Stick Controls", parent, HudLayout.StickAnchor, HudLayout.StickPosition, HudLayout.StickSize).SceneObject;
        var size = HudLayout.StickSize.X;
        var pad = w.Picture("Stick", group.Transform, HudWidgets.Centre, Vector2.Zero, HudLayout.StickSize,
            w.Sprites.Disc(size, HudStyle.PanelFill, HudStyle.PanelBorder, 3f));
        pad.RaycastTarget = true;
        w.Picture("Stick Guide", pad.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(size * 0.7f), w.Sprites.Ring(size * 0.7f, 4f),
            HudStyle.Friendly.WithAlpha(0.22f));
        const float tick = 30f;
        // Ticks sit 30 units inside the rim: with a 300-unit pad, 150 - 30 = 120 from the centre.
        float edge = size * 0.5f - 30f;
        w.Arrow("Stick Tick Up", pad.Transform, HudWidgets.Centre, new Vector2(0f, edge), tick, Pointing.Up, HudStyle.TextDim.WithAlpha(0.6f));
        w.Arrow("Stick Tick Down", pad.Transform, HudWidgets.Centre, new Vector2(0f, -edge), tick, Pointing.Down, HudStyle.TextDim.WithAlpha(0.6f));
        w.Arrow("Stick Tick Left", pad.Transform, HudWidgets.Centre, new Vector2(-edge, 0f), tick, Pointing.Left, HudStyle.TextDim.WithAlpha(0.6f));
        w.Arrow("Stick Tick Right", pad.Transform, HudWidgets.Centre, new Vector2(edge, 0f), tick, Pointing.Right, HudStyle.TextDim.WithAlpha(0.6f));
        var knob = w.Picture("Stick Knob", pad.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(HudLayout.StickKnob),
            w.Sprites.Disc(HudLayout.StickKnob, HudStyle.Friendly.WithAlpha(0.9f), Color.White, 3f), HudStyle.ButtonNormal);
        var stick = pad.SceneObject.AddBehaviour<OnScreenStick>(s =>
        {
            s.HorizontalAxis = ControlNames.Yaw;
            s.VerticalAxis = ControlNames.Pitch;
            s.Knob = knob.GetBehaviour<UiRect>();
            s.MovementRange = HudLayout.StickRange;
        });
        // HeldTint writes the knob's colour on every late update, so a colour set on the knob
        // elsewhere would not last; change Normal or Held instead.
        pad.SceneObject.AddBehaviour<HeldTint>(h =>
        {
            h.Target = knob;
            h.Stick = stick;
            h.Normal = HudStyle.ButtonNormal;
            h.Held = HudStyle.ButtonPressed;
        });
        return group;
    }

    /// <summary>The vertical four-position lever: astern at the bottom, full ahead at the top, starting at stop.</summary>
    public static SceneObject Lever(HudWidgets w, Transform parent, out Slider slider)
    {
        var group = w.Panel("Lever Controls", parent, HudLayout.LeverAnchor, HudLayout.LeverPosition, HudLayout.LeverSize).SceneObject;
        var panel = HudLayout.LeverSize;
        var size = HudLayout.LeverTrackSize;
        // Puts the track's left side 24 units inside the panel and leaves the right for the
        // labels. With a panel 230 wide and a track 84 wide this is -115 + 24 + 42 = -49.
        float trackX = -panel.X * 0.5f + 24f + size.X * 0.5f;
        float trackY = -22f;
        w.Label("Lever Caption", group.Transform, HudWidgets.TopCentre, new Vector2(0f, -30f), new Vector2(panel.X - 20f, 36f), "THROTTLE",
            HudStyle.SmallText, HudStyle.TextDim);
        var track = w.Picture("Lever", group.Transform, HudWidgets.Centre, new Vector2(trackX, trackY), size,
            w.Sprites.RoundedRect(size.X, size.Y, size.X * 0.5f, HudStyle.HealthTrack, HudStyle.PanelBorder, 2f));
        track.RaycastTarget = true;

        // The slot the handle runs in, and the part of it up to the handle lit in the friendly colour.
        float travel = size.Y - 60f;
        // The travel is 60 units shorter than the track because the handle is 56 high and is
        // placed by its centre. On a 360-unit track it runs 300, from -150 to 150, so at the top
        // the handle ends at 178, just inside the track's 180.
        var slot = w.Bar("Lever Slot", track.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(12f, travel), new Color(0.1f, 0.16f, 0.2f), 6f);
        var fill = w.Bar("Lever Fill", slot.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(12f, travel), HudStyle.Friendly.WithAlpha(0.85f), 6f);
        var fillRect = fill.GetBehaviour<UiRect>()!;
        // The fill is stretched by its anchors rather than given a size: full width, and from the
        // slot's bottom up to 0.33, about one third, which is where the second of four positions
        // lies. SizeDelta and AnchoredPosition must be zero, or the size given to Bar above would
        // be added to the stretched area.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(1f, 0.33f);
        fillRect.SizeDelta = Vector2.Zero;
        fillRect.AnchoredPosition = Vector2.Zero;

        var handleArea = w.Rect("Lever Handle Area", track.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(size.X, travel));
        var labels = new Text?[LeverMax - LeverMin + 1];
        for (int position = LeverMin; position <= LeverMax; position++)
        {
            // Spreads the positions evenly over the travel, measured from its middle. With four
            // positions and a travel of 300, the offsets are -150, -50, 50 and 150. The cast to
            // float matters: integer division would give 0 for every position but the last.
            float y = (position - LeverMin) / (float)(LeverMax - LeverMin) * travel - travel * 0.5f;
            w.Bar("Lever Notch " + position, handleArea.Transform, HudWidgets.Centre, new Vector2(0f, y), new Vector2(44f, 4f), HudStyle.TextDim.WithAlpha(0.7f), 2f);
            // Labels belong to the group while notches belong to the handle area, so the track's
            // own offset is added here to line them up. In x, 18 is the gap after the track and 60
            // is half the label's width, so the text starts 18 units right of the track.
            labels[position - LeverMin] = w.Label("Lever Label " + position, group.Transform, HudWidgets.Centre, new Vector2(trackX + size.X * 0.5f + 18f + 60f, trackY + y), new Vector2(120f, 40f),
                LeverLabels[position - LeverMin], HudStyle.SmallText, position == LeverStart ? HudStyle.Text : HudStyle.TextDim, TextAlignment.MiddleLeft);
        }
        // Anchored at the same 0.33 as the fill's top, so handle and fill meet before the slider
        // has placed either.
        var handle = w.Picture("Lever Handle", handleArea.Transform, new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(size.X + 26f, 56f),
            w.Sprites.RoundedRect(size.X + 26f, 56f, 14f, new Color(0.85f, 0.95f, 1f), Color.White, 3f));
        w.Bar("Lever Grip", handle.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(60f, 6f), HudStyle.PanelFill, 3f);

        var lever = track.SceneObject.AddBehaviour<Slider>(s =>
        {
            s.Direction = SliderDirection.BottomToTop;
            s.MinValue = LeverMin;
            s.MaxValue = LeverMax;
            s.WholeNumbers = true;
            s.Value = LeverStart;
            s.FillRect = fillRect;
            s.HandleRect = handle.GetBehaviour<UiRect>();
            s.TargetGraphic = handle;
            s.NormalColor = HudStyle.ButtonNormal;
            s.PressedColor = HudStyle.ButtonPressed;
            s.DisabledColor = HudStyle.ButtonDisabled;
        });
        var handler = track.SceneObject.AddBehaviour<SliderHandler>(h => h.slider = lever);
        // Bound after the slider has been given its start value, so that assignment does not reach
        // the handler through this event. The handler already holds the slider by then.
        lever.OnValueChanged.Bind(handler, nameof(SliderHandler.SliderValueChanged));
        // FirstPosition ties label index 0 to LeverMin. The readout compares positions as exact
        // floats, which works because the slider is limited to whole numbers.
        group.AddBehaviour<LeverReadout>(r =>
        {
            r.Lever = lever;
            r.Labels = labels;
            r.FirstPosition = LeverMin;
            r.Current = HudStyle.Text;
            r.Other = HudStyle.TextDim;
        });
        slider = lever;
        return group;
    }

    /// <summary>Fire button 1 (manual launcher) with its reload gauge, and the animation the tutorial switches on.</summary>
    public static SceneObject FireButton(HudWidgets w, Transform parent)
    {
        var group = w.Rect("Fire Controls", parent, HudLayout.FireAnchor, HudLayout.FirePosition, new Vector2(HudLayout.FireGauge)).SceneObject;
        // Starts disabled and doubles as the switch for the halo: FireBody passes it to HudPulse
        // as the gate, so enabling this animator also starts the halo's pulse.
        var animator = group.AddBehaviour<Animator>(a =>
        {
            a.ControllerName = "Fire Button Attention";
            a.Enabled = false;
        });
        var ring = FireBody(w, group, "Fire1", "FIRE", ControlNames.Fire1, HudLayout.FireButton, HudLayout.FireGauge, animator);
        group.AddBehaviour<ReloadMissile>(g => g.Fillings = [ring]);
        return group;
    }

    /// <summary>Fire button 2 (automatic launcher) with its reload gauge.</summary>
    public static SceneObject AutoFireButton(HudWidgets w, Transform parent)
    {
        var group = w.Rect("Auto Fire Controls", parent, HudLayout.FireAnchor, HudLayout.AutoFirePosition, new Vector2(HudLayout.AutoFireGauge)).SceneObject;
        // Without an animator FireBody builds no halo, so this button has no attention effect.
        var ring = FireBody(w, group, "Fire2", "AUTO", ControlNames.Fire2, HudLayout.AutoFireButton, HudLayout.AutoFireGauge, null);
        group.AddBehaviour<ReloadAutoMissile>(g => g.Fillings = [ring]);
        return group;
    }

    /// <summary>The disc that holds the button, the missile glyph, and the gauge ring around it; returns the gauge's fill.</summary>
    private static Image FireBody(HudWidgets w, SceneObject group, string name, string label, string control, float diameter, float gauge, Animator? attention)
    {
        var root = group.Transform;
        const float thickness = 12f;
        w.Picture(name + " Gauge Track", root, HudWidgets.Centre, Vector2.Zero, new Vector2(gauge), w.Sprites.Ring(gauge, thickness), Color.White.WithAlpha(0.16f));
        // Lies exactly over the faint track ring, so whatever part of the fill is taken away shows
        // the track beneath. It starts full, and the caller's reload behaviour receives it to
        // change from there.
        var fill = w.Picture(name + " Gauge", root, HudWidgets.Centre, Vector2.Zero, new Vector2(gauge), w.Sprites.Ring(gauge, thickness), HudStyle.Friendly);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillAmount = 1f;

        if (attention is not null)
        {
            // The halo is 28 wider than the gauge, 14 on each side. Its group lets touches
            // through, since its square also covers the button.
            var halo = w.Picture(name + " Halo", root, HudWidgets.Centre, Vector2.Zero, new Vector2(gauge + 28f), w.Sprites.Ring(gauge + 28f, 8f), HudStyle.Friendly);
            var haloGroup = halo.SceneObject.AddBehaviour<UiGroup>(g =>
            {
                g.Alpha = 0f;
                g.BlocksRaycasts = false;
            });
            // With the gate disabled the halo rests at 0, unseen. Once enabled it pulses up to 0.9
            // for 6 seconds, 7.5 periods of 0.8, then rests again. HudPulse counts time only while
            // the gate is on and resets it in its own OnEnable, so switching the animator off and
            // on does not restart the 6 seconds.
            halo.SceneObject.AddBehaviour<HudPulse>(p =>
            {
                p.Group = haloGroup;
                p.Gate = attention;
                p.Low = 0f;
                p.High = 0.9f;
                p.Rest = 0f;
                p.Period = 0.8f;
                p.Duration = 6f;
            });
        }

        var disc = w.Picture(name, root, HudWidgets.Centre, Vector2.Zero, new Vector2(diameter),
            w.Sprites.Disc(diameter, new Color(0.1f, 0.3f, 0.4f, 0.95f), new Color(0.75f, 0.95f, 1f), 3f), HudStyle.ButtonNormal);
        disc.RaycastTarget = true;
        // The disc is both the touch target and the holder of the button; the control name is the
        // one thing that decides which launcher's input it feeds.
        var button = disc.SceneObject.AddBehaviour<OnScreenButton>(b => b.ControlName = control);
        disc.SceneObject.AddBehaviour<HeldTint>(h =>
        {
            h.Target = disc;
            h.Button = button;
            h.Normal = HudStyle.ButtonNormal;
            h.Held = HudStyle.ButtonPressed;
        });
        // A missile: a nose over a body, pointing up.
        float glyph = diameter * 0.26f;
        // Glyph sizes are fractions of the button, so both fire buttons share one drawing. At a
        // diameter of 212 the glyph unit is about 55: the nose is centred 41 up, and the body's
        // top, at 28, reaches into it so no gap shows.
        w.Arrow(name + " Glyph Nose", disc.Transform, HudWidgets.Centre, new Vector2(0f, glyph * 0.75f), glyph, Pointing.Up, HudStyle.Friendly);
        w.Bar(name + " Glyph Body", disc.Transform, HudWidgets.Centre, new Vector2(0f, glyph * 0.05f), new Vector2(glyph * 0.36f, glyph * 0.9f), HudStyle.Friendly, 3f);
        // The 180 threshold separates the two buttons in use: 212 gets the medium text, 150 the
        // small.
        w.Label(name + " Label", disc.Transform, HudWidgets.Centre, new Vector2(0f, -diameter * 0.22f), new Vector2(diameter, 44f), label,
            diameter > 180f ? HudStyle.MediumText : HudStyle.SmallText, HudStyle.Text, bold: true);
        return fill;
    }
}
