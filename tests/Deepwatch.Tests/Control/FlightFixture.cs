/*
 * Builds the scene that the submarine flight tests fly in and hands its objects back through
 * public fields. `Build` fills those fields inside the engine's load callback and returns the
 * fixture afterwards. Tests then set the shared state and the stick axes, step the engine, and
 * read the outcome from the fields or the small helpers at the end.
 */
using System.Numerics;
using Deepwatch.Game.Control;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Control;

/// <summary>A submarine with its propeller, bubble trail and four arrows, and the gameplay screen's marks.</summary>
internal sealed class FlightFixture
{
    public SubmarineControllerUpdated Flight = null!;
    public SceneObject Submarine = null!;
    public SceneObject Propeller = null!;
    public ParticleEmitter Bubbles = null!;
    public SceneObject[] Arrows = null!;
    /// <summary>
    /// Stays null when built without a screen, and `IndicationStates` then throws. `Arrows` becomes
    /// an empty array when left out, so `ArrowStates` still works.
    /// </summary>
    public SceneObject[] Indications = null!;
    public GamePlayScript Screen = null!;

    /// <summary>
    /// Builds the scene. With <paramref name="mobile"/> a reset object puts the on-screen controls
    /// on, as every gameplay scene does; without, the shared state keeps its device-axis default.
    /// </summary>
    public static FlightFixture Build(TestEngine t, bool mobile = true, float startHeight = 300f, Action<SubmarineControllerUpdated>? configure = null, bool withScreen = true, bool withArrows = true)
    {
        var f = new FlightFixture();
        t.Load(_ =>
        {
            if (mobile)
            {
                t.Create("Reset").AddBehaviour<ResetVariables>();
            }
            if (withScreen)
            {
                // `Select` is lazy; `ToArray` is what creates the marks, once each and during the
                // load. They start inactive, so one found active later was switched on after the
                // build.
                f.Indications = Enumerable.Range(0, 4).Select(i =>
                {
                    var mark = t.Create("Indication" + i);
                    mark.SetActive(false);
                    return mark;
                }).ToArray();
                SceneStandIns.BackgroundSound(t);
                f.Screen = t.Create("Screen").AddBehaviour<GamePlayScript>(s => s.indications = f.Indications);
            }
            f.Submarine = t.Create("Submarine");
            f.Submarine.Transform.Position = new Vector3(0f, startHeight, 0f);
            f.Propeller = t.Create("Propeller", f.Submarine.Transform);
            f.Bubbles = t.Create("Bubbles", f.Submarine.Transform).AddBehaviour<ParticleEmitter>();
            f.Arrows = withArrows
                ? Enumerable.Range(0, 4).Select(i =>
                {
                    var arrow = t.Create("Arrow" + i);
                    arrow.SetActive(false);
                    return arrow;
                }).ToArray()
                : [];
            f.Flight = f.Submarine.AddBehaviour<SubmarineControllerUpdated>(c =>
            {
                c.propeller = f.Propeller;
                c.bubbleFX = f.Bubbles;
                c.arrows = f.Arrows;
                // Runs last, so a test's settings override the component's defaults and the
                // references wired just above.
                configure?.Invoke(c);
            });
        });
        return f;
    }

    public bool[] ArrowStates() => Arrows.Select(a => a.ActiveSelf).ToArray();

    public bool[] IndicationStates() => Indications.Select(a => a.ActiveSelf).ToArray();

    /// <summary>
    /// Degrees about the vertical axis; a turn to the right raises it.
    /// </summary>
    public float Heading => Submarine.Transform.EulerAngles.Y;
}
