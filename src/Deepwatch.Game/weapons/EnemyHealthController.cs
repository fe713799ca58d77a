/*
 * Finds the damage receiver once at start, then polls its hit points on every update and turns
 * them into a fill fraction.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Weapons;

/// <summary>An enemy's health bar: the fill follows the hit points of the receiver it sits under.</summary>
public sealed class EnemyHealthController : Behaviour
{
    public Image? filling;
    public float MaxHealth = 100f;

    /// <summary>
    /// Looked up only in Start, so a bar moved under another receiver later keeps reading the
    /// first.
    /// </summary>
    private DamageReceiver? _receiver;

    protected internal override void Start()
    {
        _receiver = SceneObject.GetBehaviourInParent<DamageReceiver>();
        if (_receiver is null)
        {
            Engine.Log.LogWarning("Health bar \"{Object}\" has no damage receiver on itself or above; it stays as it is", ObjectName);
        }
        if (filling is null)
        {
            Engine.Log.LogWarning("Health bar \"{Object}\" has no fill image", ObjectName);
        }
    }

    protected internal override void Update()
    {
        if (_receiver is null || filling is null)
        {
            return;
        }
        int hp = _receiver.HP;
        if (hp >= 2)
        {
            // MaxHealth is a float, which avoids integer division: 45 of 100 gives 0.45.
            filling.FillAmount = hp / MaxHealth;
        }
    }
}
