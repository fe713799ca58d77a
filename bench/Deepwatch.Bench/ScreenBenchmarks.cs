/*
 * Measures layout, dragging and clicking on a screen built from nested panels. Setup loads the
 * screen, fixes its size, looks up the two points to press and puts pointer 0 down on the stick,
 * where it stays for the whole run. The drag benchmark moves that held pointer, while the click
 * benchmark uses pointer 1, so the two do not disturb each other. Both finish with an engine step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Timing;

namespace Deepwatch.Bench;

/// <summary>
/// The screen's per-frame work on a gameplay-sized screen (about 250 elements in nested panels):
/// laying out and listing everything to draw, a frame with a held stick being dragged, and a click.
/// None of them should allocate.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private readonly ManualTimeSource _time = new();
    private Engine _engine = null!;
    private Vector2 _stickCentre;
    private Vector2 _buttonCentre;
    private float _wiggle = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { TimeSource = _time });
        _engine.Scenes.Register("Screen", _ => Build());
        _engine.Scenes.LoadScene("Screen");
        // The size is set before the centres are read, because anchored elements move with it. The
        // centres are stored once, so a later change of size would leave them out of date.
        _engine.Screen.SetScreenSize(1280, 720);
        _stickCentre = _engine.Screen.CentreOf("Stick");
        _buttonCentre = _engine.Screen.CentreOf("Button 3 4");
        // This press is what makes the later moves of pointer 0 a drag; nothing releases it.
        _engine.Screen.PointerDown(0, _stickCentre);
        Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int LayoutAndDrawList() => _engine.Screen.BuildDrawList().Count;

    [Benchmark]
    public void FrameWithStickDrag()
    {
        // Swings the pointer between 30 units left and 30 units right of the centre, so each frame
        // brings a real movement.
        _wiggle = -_wiggle;
        _engine.Screen.PointerMove(0, _stickCentre + new Vector2(30f * _wiggle, 10f));
        Step();
    }

    [Benchmark]
    public void FrameWithClick()
    {
        // Press and release both arrive before the step, so one frame handles the whole click.
        _engine.Screen.PointerDown(1, _buttonCentre);
        _engine.Screen.PointerUp(1, _buttonCentre);
        Step();
    }

    private void Step()
    {
        _time.Advance(0.02);
        _engine.Step(0.02f);
    }

    /// <summary>
    /// Puts three touch controls and six panels on one canvas. Each panel holds ten buttons, each
    /// with a label and an icon, which makes 180 objects below the panels.
    /// </summary>
    private void Build()
    {
        var canvas = _engine.CreateObject("Canvas");
        canvas.AddBehaviour<UiRect>();
        canvas.AddBehaviour<Canvas>();
        var stick = Element("Stick", canvas, new Vector2(300, 300), new Vector2(0.15f, 0.25f));
        stick.AddBehaviour<OnScreenStick>();
        Element("Fire1", canvas, new Vector2(150, 150), new Vector2(0.9f, 0.2f)).AddBehaviour<OnScreenButton>();
        Element("CameraPad", canvas, new Vector2(600, 400), new Vector2(0.6f, 0.5f)).AddBehaviour<OnScreenPad>();
        for (int p = 0; p < 6; p++)
        {
            var panel = Element($"Panel {p}", canvas, new Vector2(600, 400), new Vector2(0.5f, 0.5f));
            panel.AddBehaviour<UiGroup>(g => g.Alpha = p == 3 ? 1f : 0.5f);
            // Panel 3 keeps full opacity and its initial state. Of the others, 0, 2 and 4 are
            // active at half opacity while 1 and 5 are switched off, so the layout meets visible,
            // faded and inactive branches.
            if (p != 3)
            {
                panel.SetActive(p % 2 == 0);
            }
            for (int b = 0; b < 10; b++)
            {
                // Anchors run from 0.1 for the first button to 0.82 for the tenth, in a row across
                // the panel.
                var button = Element($"Button {p} {b}", panel, new Vector2(100, 40), new Vector2(0.1f + 0.08f * b, 0.5f));
                // The empty static handler captures nothing, so a click costs only the dispatch.
                button.AddBehaviour<Button>().OnClick.AddListener(static () => { });
                var label = _engine.CreateObject("Label", button.Transform);
                label.AddBehaviour<UiRect>(r => r.Stretch());
                label.AddBehaviour<Text>(t => t.Value = "Level");
                var icon = Element("Icon", button, new Vector2(20, 20), new Vector2(0.1f, 0.5f));
                // The lookup cannot come back empty, since Element puts an Image on whatever it
                // creates.
                icon.GetBehaviour<Image>()!.Type = ImageType.Filled;
            }
        }
    }

    /// <summary>
    /// Creates a child with a rectangle of the given size at the anchor, with no offset, and an
    /// Image. Callers add the specific behaviour to the object it returns.
    /// </summary>
    private SceneObject Element(string name, SceneObject parent, Vector2 size, Vector2 anchor)
    {
        var element = _engine.CreateObject(name, parent.Transform);
        element.AddBehaviour<UiRect>(r => r.Place(anchor, Vector2.Zero, size));
        element.AddBehaviour<Image>();
        return element;
    }
}
