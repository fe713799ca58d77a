using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;

namespace Deepwatch.Game.Mission;

/// <summary>Which checkpoint of the first level an <see cref="L1Collider"/> is.</summary>
public enum CollideType
{
    Collider1 = 0,
    Collider2 = 1,
}

/// <summary>
/// A checkpoint of the first level: anything entering it (whatever its tag) moves the tutorial on,
/// and the checkpoint removes itself, so it fires once.
/// </summary>
public sealed class L1Collider : Behaviour
{
    public CollideType collide;

    // Removal waits for the frame's end; a second entry in the same step must not fire again.
    private bool _fired;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_fired)
        {
            return;
        }
        _fired = true;
        var tutorial = L1Script.Static;
        var screen = GamePlayScript.Static;
        switch (collide)
        {
            case CollideType.Collider1:
                if (tutorial is not null)
                {
                    SceneParts.Deactivate(tutorial.pointsText, 0);
                    SceneParts.Activate(tutorial.points, 1);
                    SceneParts.Activate(tutorial.pointsText, 1);
                }
                break;
            case CollideType.Collider2:
                if (tutorial is not null)
                {
                    SceneParts.Deactivate(tutorial.pointsText, 1);
                }
                if (screen is not null)
                {
                    var fire = SceneParts.At(screen.controls, 2);
                    SceneParts.Activate(fire);
                    if (fire.IsAlive() && fire!.GetBehaviour<Animator>() is { } animation)
                    {
                        animation.Enabled = true;
                    }
                    SceneParts.Activate(screen.controls, 3);
                }
                if (tutorial is not null)
                {
                    SceneParts.Activate(tutorial.pointsText, 2);
                    SceneParts.Activate(tutorial.enemy);
                }
                break;
        }
        Engine.Destroy(SceneObject);
    }
}
