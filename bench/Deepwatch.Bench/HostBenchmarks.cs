using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepwatch.Desktop.Audio;
using Deepwatch.Desktop.Input;
using Deepwatch.Platform.Core;
using Raylib_cs;

namespace Deepwatch.Bench;

/// <summary>
/// The desktop host's own work: mapping a frame of keyboard and gamepad state into the engine's
/// input (every frame; must not allocate), and synthesising the game's sounds (once at start-up).
/// </summary>
[MemoryDiagnoser]
public class HostBenchmarks
{
    private readonly InputFrame _frame = new();
    private readonly InputMapper _mapper = new(KeyBindings.Default);
    private Engine _engine = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _frame.GamepadPresent = true;
        _frame.LeftStick = new Vector2(0.4f, -0.8f);
        _frame.RightTrigger = 1f;
        _frame.SetKey(KeyboardKey.W, true);
        _frame.SetKey(KeyboardKey.Q, true);
        _mapper.Apply(_frame, _engine.Input);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void MapOneFrameOfInput()
    {
        _flip = !_flip;
        _frame.SetKey(KeyboardKey.Space, _flip);
        _frame.CameraDrag = new Vector2(_flip ? 3f : -3f, 1f);
        _mapper.Apply(_frame, _engine.Input);
    }

    [Benchmark]
    public int SynthesiseTheGameSounds()
    {
        int samples = 0;
        foreach (var clip in SoundLibrary.All)
        {
            samples += ClipSynthesizer.Synthesize(clip).Length;
        }
        return samples;
    }
}
