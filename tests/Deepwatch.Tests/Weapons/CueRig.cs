using System.Numerics;
using Deepwatch.Game.Mission;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Weapons;

/// <summary>Every rumble pulse asked for.</summary>
internal sealed class RecordingRumble : IRumble
{
    public readonly List<(float Strength, float Seconds)> Pulses = [];

    public void Pulse(float strength, float seconds) => Pulses.Add((strength, seconds));
}

/// <summary>The clips a source started, each once, noted after every frame.</summary>
internal sealed class ToneLog(AudioSource source)
{
    private readonly HashSet<long> _seen = [];

    public readonly List<(double Time, string Clip)> Played = [];

    public void Note(double time)
    {
        foreach (var voice in source.OneShots)
        {
            if (_seen.Add(voice.PlaybackId))
            {
                Played.Add((time, voice.Clip.Name));
            }
        }
    }

    public List<string> Names() => Played.Select(p => p.Clip).ToList();
}

/// <summary>
/// A small combat scene: a mission controller, a camera 10 behind the origin looking along +Z, a
/// HUD canvas with the lock marker in the middle, the player's sight line at the origin facing
/// +Z, an enemy 50 ahead, a rock 40 to the right and open water to the left.
/// </summary>
internal sealed class CueRig
{
    public required TestEngine T;
    public required Game_Controller Controller;
    public required ScreenToRay Sight;
    public required SceneObject Marker;
    public required SceneObject Player;
    public required SceneObject Enemy;
    public required SceneObject Rock;
    public required Canvas Canvas;
    public required Camera View;
    public required RecordingRumble Rumble;

    public static CueRig Build(TestEngine t)
    {
        var rumble = new RecordingRumble();
        t.Engine.Services.Set<IRumble>(rumble);
        CueRig? rig = null;
        t.Load(_ =>
        {
            var controller = WeaponRig.Controller(t);
            var view = controller.mainCamera!;
            view.SceneObject.Tag = Camera.MainCameraTag;
            view.Transform.Position = new Vector3(0, 0, -10);
            var canvas = t.Create("HUD").AddBehaviour<Canvas>();
            var marker = t.Create("Lock marker", canvas.Transform);
            marker.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
            marker.SetActive(false);
            var player = t.Create("Submarine");
            player.Tag = "Player";
            var sight = t.Create("Sight", player.Transform).AddBehaviour<ScreenToRay>(s => s._lock = marker);
            rig = new CueRig
            {
                T = t,
                Controller = controller,
                Sight = sight,
                Marker = marker,
                Player = player,
                Enemy = WeaponRig.Box(t, "Enemy", new Vector3(0, 0, 50), new Vector3(4, 4, 4), "Enemy"),
                Rock = WeaponRig.Box(t, "Rock", new Vector3(40, 0, 0), new Vector3(4, 4, 4)),
                Canvas = canvas,
                View = view,
                Rumble = rumble,
            };
        });
        return rig!;
    }

    public void Face(float heading) => Sight.Transform.Rotation = Deepwatch.Platform.Mathematics.MathUtil.Euler(0, heading, 0);
}
