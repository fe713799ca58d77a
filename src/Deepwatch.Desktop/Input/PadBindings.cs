/*
 * Maps actions to gamepad inputs and tells whether an action's input is held in a given frame.
 * Lookups go through InputOf, which reads a missing entry as None, so both count the same for
 * IsDown, equality and hashing. With returns a changed copy and leaves the instance it was called
 * on as it was.
 */
namespace Deepwatch.Desktop.Input;

/// <summary>The gamepad inputs the frame carries, by raylib's button names.</summary>
internal enum PadInput
{
    None,
    RightTrigger2,
    LeftTrigger2,
    RightTrigger1,
    LeftTrigger1,
    MiddleLeft,
}

/// <summary>Which gamepad input drives each action that a pad button can drive. Immutable.</summary>
internal sealed class PadBindings : IEquatable<PadBindings>
{
    private const float TriggerHeld = 0.5f;

    private readonly Dictionary<HostAction, PadInput> _inputs;

    private PadBindings(Dictionary<HostAction, PadInput> inputs)
    {
        _inputs = inputs;
    }

    public static PadBindings Default { get; } = new(new Dictionary<HostAction, PadInput>
    {
        [HostAction.Fire1] = PadInput.RightTrigger2,
        [HostAction.Fire2] = PadInput.LeftTrigger2,
        [HostAction.ThrottleUp] = PadInput.RightTrigger1,
        [HostAction.ThrottleDown] = PadInput.LeftTrigger1,
        [HostAction.Back] = PadInput.MiddleLeft,
    });

    /// <summary>The actions a pad button can be bound to.</summary>
    public static IReadOnlyList<HostAction> Actions { get; } = [HostAction.Fire1, HostAction.Fire2, HostAction.ThrottleUp, HostAction.ThrottleDown, HostAction.Back];

    public PadInput InputOf(HostAction action) => _inputs.TryGetValue(action, out var input) ? input : PadInput.None;

    /// <summary>The input for this action alone: an action that had it loses it.</summary>
    public PadBindings With(HostAction action, PadInput input)
    {
        var copy = new Dictionary<HostAction, PadInput>(_inputs);
        foreach (var (other, held) in _inputs)
        {
            // Default.With(Fire1, LeftTrigger2) sets Fire2 to None, since it held that trigger,
            // and leaves RightTrigger2 driving nothing. Passing None takes nothing from other
            // actions.
            if (held == input && other != action)
            {
                copy[other] = PadInput.None;
            }
        }
        copy[action] = input;
        return new PadBindings(copy);
    }

    public bool IsDown(InputFrame frame, HostAction action)
    {
        // Without a pad, values left in the frame must not count as presses.
        if (!frame.GamepadPresent)
        {
            return false;
        }
        // Triggers are analog and count only above half travel, so exactly 0.5 is still released;
        // None falls through to false.
        return InputOf(action) switch
        {
            PadInput.RightTrigger2 => frame.RightTrigger > TriggerHeld,
            PadInput.LeftTrigger2 => frame.LeftTrigger > TriggerHeld,
            PadInput.RightTrigger1 => frame.RightBumper,
            PadInput.LeftTrigger1 => frame.LeftBumper,
            PadInput.MiddleLeft => frame.BackButton,
            _ => false,
        };
    }

    /// <summary>
    /// Equals and GetHashCode must cover the same Actions, so that equal bindings hash alike.
    /// </summary>
    public bool Equals(PadBindings? other) =>
        other is not null && Actions.All(a => InputOf(a) == other.InputOf(a));

    public override bool Equals(object? obj) => Equals(obj as PadBindings);

    /// <summary>
    /// Folding in the fixed order of Actions keeps the hash independent of the dictionary's order.
    /// </summary>
    public override int GetHashCode() => Actions.Aggregate(0, (h, a) => HashCode.Combine(h, InputOf(a)));
}
