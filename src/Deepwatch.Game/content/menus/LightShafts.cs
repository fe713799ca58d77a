/*
 * Creates a canvas of translucent light shafts and animates their position and opacity. Build
 * draws sizes and places from a seeded generator and hands the images to the behaviour; Start
 * records each shaft's resting place, and Update then sways and fades it around that, using
 * unscaled time so that a changed time scale does not affect it.
 */
using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Menus;

/// <summary>
/// Soft shafts of light falling from the surface over the backdrop, drifting sideways and
/// breathing slowly; drawn on a canvas behind the menu that takes no pointers.
/// </summary>
public sealed class LightShafts : Behaviour
{
    public Image[] shafts = [];

    private float[] _phase = [];
    private float[] _home = [];

    /// <summary>Puts a few shafts on a canvas of their own behind the menu.</summary>
    public static LightShafts Build(Engine engine, int count, int seed)
    {
        var canvasObject = engine.CreateObject("Light Shafts");
        canvasObject.AddBehaviour<Canvas>(c =>
        {
            c.SortOrder = -10;
            c.ReceivesPointers = false;
        });
        canvasObject.AddBehaviour<FitReference>();
        var rng = new Rng(seed);
        var sprite = UiTextures.Shaft(engine);
        var images = new Image[count];
        for (int i = 0; i < count; i++)
        {
            float width = rng.Range(90f, 260f);
            float height = rng.Range(700f, 1000f);
            // Alpha starts at 0, so a shaft stays invisible until Update sets its opacity.
            var image = SceneKit.Image(engine, "Shaft " + i, canvasObject.Transform, new Vector2(0f, 1f),
                new Vector2(rng.Range(500f, 1900f), -height * 0.5f), new Vector2(width, height), Color.White with { A = 0f });
            image.Sprite = sprite;
            image.RaycastTarget = false;
            images[i] = image;
        }
        return canvasObject.AddBehaviour<LightShafts>(s => s.shafts = images);
    }

    protected internal override void Start()
    {
        _phase = new float[shafts.Length];
        _home = new float[shafts.Length];
        for (int i = 0; i < shafts.Length; i++)
        {
            // Spaced phases keep the shafts from moving in step.
            _phase[i] = i * 1.7f;
            _home[i] = shafts[i].GetBehaviour<UiRect>()!.AnchoredPosition.X;
        }
    }

    protected internal override void Update()
    {
        float time = (float)Engine.Time.UnscaledTime;
        for (int i = 0; i < shafts.Length; i++)
        {
            var rect = shafts[i].GetBehaviour<UiRect>()!;
            var position = rect.AnchoredPosition;
            // Offsets from the recorded home, not from the last position, so errors cannot build
            // up; the sway stays within 90 either side.
            position.X = _home[i] + MathF.Sin(time * 0.07f + _phase[i]) * 90f;
            rect.AnchoredPosition = position;
            // Opacity swings between 0.04 and 0.16, so a shaft never vanishes fully.
            shafts[i].Color = Color.White with { A = 0.1f + 0.06f * MathF.Sin(time * 0.31f + _phase[i] * 2.3f) };
        }
    }
}
