/*
 * Builds the HUD's read-only displays and the pause button, and connects them to the behaviours
 * and the GamePlayScript that update them during play. The builders place their elements from
 * HudLayout and return the object or behaviour a caller needs for later control. Several parts are
 * created inactive: the low-health warning, the lock marker, the hints and the direction marks
 * wait for other code to switch them on. Hints and marks come back as arrays whose index is their
 * meaning, so their order is part of the contract.
 */
using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Hud;

/// <summary>The displays: health bar, clock and enemy counter, mini-map, lock marker, hints and direction marks.</summary>
internal static class HudDisplays
{
    /// <summary>
    /// The number of entries sets how many hints are built, and the index is the hint's identity.
    /// Entry 0 must stay the swipe hint, because Hints gives that index a second arrow.
    /// </summary>
    public static IReadOnlyList<string> HintTexts { get; } =
    [
        "Swipe across the screen to look around",
        "Drag the stick to steer: left, right, up and down",
        "Push the throttle up to go ahead",
        "Pull the throttle to STOP to hold still",
    ];

    /// <summary>
    /// The symbol is two bars 14 wide, centred 14 to either side, which leaves a gap of 14 between
    /// them. Presses go to the given screen under the name "BtnPause".
    /// </summary>
    public static Button PauseButton(HudWidgets w, Transform root, GamePlayScript screen)
    {
        var button = w.Button("BtnPause", root, HudLayout.PauseAnchor, HudLayout.PausePosition, HudLayout.PauseSize, "", primary: false);
        var t = button.Transform;
        w.Bar("Pause Bar Left", t, HudWidgets.Centre, new Vector2(-14f, 0f), new Vector2(14f, 44f), HudStyle.Text, 4f);
        w.Bar("Pause Bar Right", t, HudWidgets.Centre, new Vector2(14f, 0f), new Vector2(14f, 44f), HudStyle.Text, 4f);
        button.Bind(screen, "BtnPause");
        return button;
    }

    /// <summary>
    /// Returns the controller, which lives on the fill image, and hands out the panel separately.
    /// The warning is a child of the root, not of the panel, so hiding the panel leaves the warning
    /// as it was.
    /// </summary>
    public static HealthController HealthBar(HudWidgets w, Transform root, out SceneObject bar)
    {
        var panel = w.Panel("Health Bar", root, HudLayout.HealthAnchor, HudLayout.HealthPosition, HudLayout.HealthSize);
        bar = panel.SceneObject;
        var t = panel.Transform;
        var size = HudLayout.HealthSize;
        w.Label("Health Caption", t, HudWidgets.TopLeft, new Vector2(110f, -26f), new Vector2(180f, 32f), "HULL", HudStyle.SmallText, HudStyle.TextDim, TextAlignment.MiddleLeft);
        // The track is 24 units short of the panel on both sides, 392 wide for a panel of 440. The
        // fill is 6 smaller each way, which leaves a 3-unit rim of track around it.
        var trackSize = new Vector2(size.X - 48f, 28f);
        var track = w.Bar("Health Track", t, HudWidgets.BottomCentre, new Vector2(0f, 32f), trackSize, HudStyle.HealthTrack, 10f);
        var fill = w.Bar("Health Fill", track.Transform, HudWidgets.Centre, Vector2.Zero, trackSize - new Vector2(6f, 6f), new Color(0.2f, 0.85f, 0.35f), 8f);
        // Filled from the left, so lowering FillAmount shortens the bar from its right end without
        // resizing the image.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 1f;

        var warningSize = HudLayout.LowHealthSize;
        var warning = w.Picture("Low Health", root, HudLayout.HealthAnchor, HudLayout.LowHealthPosition, warningSize,
            w.Sprites.RoundedRect(warningSize.X, warningSize.Y, 12f, HudStyle.Hostile.WithAlpha(0.3f), HudStyle.Hostile, 2f));
        w.Arrow("Low Health Mark", warning.Transform, HudWidgets.MiddleLeft, new Vector2(34f, 0f), 28f, Pointing.Up, HudStyle.Hostile);
        w.Label("Low Health Text", warning.Transform, HudWidgets.Centre, new Vector2(12f, 0f), warningSize, "HULL CRITICAL", HudStyle.SmallText, new Color(1f, 0.85f, 0.78f), bold: true);
        var group = warning.SceneObject.AddBehaviour<UiGroup>(g => g.BlocksRaycasts = false);
        // No gate and no duration are set, so it pulses for as long as the warning is active. It
        // starts at 0.35 when shown, reaches 1 after 0.35 seconds and is back after 0.7.
        warning.SceneObject.AddBehaviour<HudPulse>(p =>
        {
            p.Group = group;
            p.Low = 0.35f;
            p.High = 1f;
            p.Period = 0.7f;
        });
        warning.SceneObject.SetActive(false);

        // The controller gets the warning as a scene object rather than an image, since showing it
        // means activating the whole object with its text and pulse.
        return fill.SceneObject.AddBehaviour<HealthController>(h =>
        {
            h.filling = fill;
            h.lowHealth = warning.SceneObject;
        });
    }

    /// <summary>The clock and the enemy counter in one panel at the top.</summary>
    public static SceneObject ClockAndCounter(HudWidgets w, Transform root, GamePlayScript screen, IReadOnlyList<float> levelSeconds)
    {
        var panel = w.Panel("Timer Enemy", root, HudLayout.ClockAnchor, HudLayout.ClockPosition, HudLayout.ClockSize);
        var t = panel.Transform;
        // Despite its name this is a quarter of the panel's width, the distance from the middle to
        // the centre of either half: 100 for a panel of 400.
        float half = HudLayout.ClockSize.X * 0.25f;
        w.Label("Clock Caption", t, HudWidgets.TopCentre, new Vector2(-half, -22f), new Vector2(200f, 30f), "TIME", HudStyle.SmallText, HudStyle.TextDim);
        var clock = w.Label("Clock", t, HudWidgets.Centre, new Vector2(-half, -14f), new Vector2(200f, 54f), "00:00", HudStyle.MediumText, HudStyle.Text, bold: true);
        clock.SceneObject.AddBehaviour<TimeHandler>(h =>
        {
            h.timer = clock;
            // The spread makes a new collection, so later changes to the caller's list do not
            // reach the clock.
            h.levelSeconds = [.. levelSeconds];
        });
        w.Bar("Clock Divider", t, HudWidgets.Centre, Vector2.Zero, new Vector2(2f, HudLayout.ClockSize.Y - 30f), HudStyle.PanelBorder, 1f);
        w.Label("Enemy Caption", t, HudWidgets.TopCentre, new Vector2(half + 12f, -22f), new Vector2(200f, 30f), "ENEMIES", HudStyle.SmallText, HudStyle.Hostile);
        w.Arrow("Enemy Mark", t, HudWidgets.Centre, new Vector2(half - 84f, -14f), 26f, Pointing.Down, HudStyle.Hostile);
        // Stored straight into the screen, so calling this method again would point the screen at
        // the newer label. The 12-unit shift makes room for the mark: its box ends at 29 and the
        // counter's begins at 27, so widening either makes them collide further.
        screen.enemyCounter = w.Label("Enemy Counter", t, HudWidgets.Centre, new Vector2(half + 12f, -14f), new Vector2(170f, 54f), "0 / 0", HudStyle.MediumText, HudStyle.Text, bold: true);
        return panel.SceneObject;
    }

    /// <summary>The mini-map: the top-down camera's picture in a frame, the submarine always in the middle pointing up.</summary>
    public static MiniMap Map(HudWidgets w, Transform root, out SceneObject map)
    {
        var size = HudLayout.MapSize;
        var frame = w.Panel("Map", root, HudLayout.MapAnchor, HudLayout.MapPosition, size);
        map = frame.SceneObject;
        var camera = w.Engine.CreateObject("Mini Map", frame.Transform);
        // Must come before the view is built, because the view takes its texture from this
        // behaviour. The texture is read just once, so replacing it later would leave the old
        // picture on screen.
        var miniMap = camera.AddBehaviour<MiniMap>();
        // Inset by 12 on each side, the same as the border width of "Map Edge" below, whose clear
        // middle lets the picture through while its rounded border frames it.
        var view = w.Rect("Map View", frame.Transform, HudWidgets.Centre, Vector2.Zero, size - new Vector2(24f, 24f));
        view.SceneObject.AddBehaviour<RawImage>(r =>
        {
            r.Texture = miniMap.Texture;
            r.Color = new Color(0.85f, 0.95f, 1f);
            r.RaycastTarget = false;
        });
        w.Picture("Map Range", frame.Transform, HudWidgets.Centre, Vector2.Zero, new Vector2(size.X * 0.62f), w.Sprites.Ring(size.X * 0.62f, 3f), HudStyle.Friendly.WithAlpha(0.3f));
        w.Picture("Map Edge", frame.Transform, HudWidgets.Centre, Vector2.Zero, size,
            w.Sprites.RoundedRect(size.X, size.Y, HudStyle.Radius, Color.Clear, HudStyle.PanelBorder, 12f));
        // Nothing here moves or turns this arrow; it is right only as long as the map picture
        // itself keeps the submarine centred and its heading up.
        w.Arrow("Map Player", frame.Transform, HudWidgets.Centre, Vector2.Zero, 34f, Pointing.Up, HudStyle.Friendly);
        return miniMap;
    }

    /// <summary>Yellow brackets with a caption; hidden until the target lock shows it.</summary>
    public static SceneObject LockMarker(HudWidgets w, Transform root)
    {
        float size = HudLayout.LockMarkerSize;
        var marker = w.Picture("Lock Marker", root, HudWidgets.Centre, Vector2.Zero, new Vector2(size), w.Sprites.Brackets(size, 6f, 0.26f), HudStyle.Locked);
        w.Label("Lock Caption", marker.Transform, HudWidgets.BottomCentre, new Vector2(0f, -26f), new Vector2(220f, 36f), "LOCKED", HudStyle.SmallText, HudStyle.Locked, bold: true);
        marker.SceneObject.SetActive(false);
        // The tracker goes on the root, not on the marker, so that hiding the marker does not
        // switch off the code that follows it. Each call adds another tracker to the root, so
        // build the marker once per screen.
        root.SceneObject.AddBehaviour<LockMarkerTracker>(t => t.Marker = marker.GetBehaviour<UiRect>());
        return marker.SceneObject;
    }

    /// <summary>The four tutorial hints at the bottom middle, each pointing to what it asks for; all hidden.</summary>
    public static SceneObject[] Hints(HudWidgets w, Transform root)
    {
        var hints = new SceneObject[HintTexts.Count];
        var size = HudLayout.HintSize;
        for (int i = 0; i < hints.Length; i++)
        {
            // All hints share one anchor and position, so two shown together would cover each
            // other; whoever activates one should hide the one before.
            var panel = w.Panel("Hint " + i, root, HudLayout.HintAnchor, HudLayout.HintPosition, size);
            var t = panel.Transform;
            w.Bar("Hint " + i + " Accent", t, HudWidgets.MiddleLeft, new Vector2(18f, 0f), new Vector2(8f, size.Y - 36f), HudStyle.Friendly, 4f);
            // The text box is 150 narrower than the panel and shifted 20 to the right. On a
            // 640-unit panel that leaves 95 on the left for the accent and arrow, and 55 on the
            // right.
            w.Label("Hint " + i + " Text", t, HudWidgets.Centre, new Vector2(20f, 0f), size - new Vector2(150f, 16f), HintTexts[i], HudStyle.SmallText, HudStyle.Text, bold: true);
            // The swipe hint points both ways; the others point towards the stick and the lever on the left.
            w.Arrow("Hint " + i + " Arrow", t, HudWidgets.MiddleLeft, new Vector2(58f, 0f), 40f, Pointing.Left, HudStyle.Friendly);
            if (i == 0)
            {
                w.Arrow("Hint 0 Arrow Right", t, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 40f, Pointing.Right, HudStyle.Friendly);
            }
            // Lets touches pass through, so a drag that begins on the hint can still reach the
            // control or swipe area behind it.
            var group = panel.SceneObject.AddBehaviour<UiGroup>(g => g.BlocksRaycasts = false);
            panel.SceneObject.AddBehaviour<HudPulse>(p =>
            {
                p.Group = group;
                p.Low = 0.7f;
                p.High = 1f;
                p.Period = 1.6f;
            });
            panel.SceneObject.SetActive(false);
            hints[i] = panel.SceneObject;
        }
        return hints;
    }

    /// <summary>Direction marks around the stick: 0 left, 1 right, 2 up, 3 down; the flight model shows them as they are earned.</summary>
    public static SceneObject[] Indications(HudWidgets w, Transform root)
    {
        // Matches the stick's rectangle but hangs from the root, so the marks stay under their own
        // control when the stick's group is hidden.
        var container = w.Rect("Indications", root, HudLayout.StickAnchor, HudLayout.StickPosition, HudLayout.StickSize).Transform;
        // Distance from the stick's centre to a mark's centre: half the pad, half the mark and a
        // gap of 6. With 300 and 56 this is 150 + 28 + 6 = 184, so a mark's inner side lies at
        // 156.
        float reach = HudLayout.StickSize.X * 0.5f + HudLayout.IndicationSize * 0.5f + 6f;
        // The returned array keeps this order and callers pick marks by index, so reordering the
        // rows would light the wrong direction.
        var marks = new (string Name, Vector2 At, Pointing Way)[]
        {
            ("Turned Left", new Vector2(-reach, 0f), Pointing.Left),
            ("Turned Right", new Vector2(reach, 0f), Pointing.Right),
            ("Climbed", new Vector2(0f, reach), Pointing.Up),
            ("Dived", new Vector2(0f, -reach), Pointing.Down),
        };
        var result = new SceneObject[marks.Length];
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = w.Arrow(marks[i].Name, container, HudWidgets.Centre, marks[i].At, HudLayout.IndicationSize, marks[i].Way, HudStyle.Friendly);
            mark.SceneObject.SetActive(false);
            result[i] = mark.SceneObject;
        }
        return result;
    }
}
