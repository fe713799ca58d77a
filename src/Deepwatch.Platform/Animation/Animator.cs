using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Platform.Animation;

/// <summary>
/// An animation controller: named parameters (triggers, bools, floats, integers) that the host's
/// animation state machine reads, and the inverse-kinematics goals its handlers set. The clips
/// and states themselves are content played by the host; headless, the animator is a record:
/// every trigger set is counted (<see cref="TriggerCount"/>) and stays set until consumed or reset.
/// Parameters change whether or not the animator is enabled.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly int GoalCount = Enum.GetValues<IkGoal>().Length;

    private readonly HashSet<string> _setTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggerCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    private readonly IkGoalState[] _goals = CreateGoals();
    private float _speed = 1f;

    /// <summary>Which animation controller of the content the host plays ("CameraShake", "Diver").</summary>
    public string ControllerName { get; set; } = "";

    /// <summary>Playback speed multiplier, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? MathF.Max(0f, value) : _speed;
    }

    /// <summary>Whether this animator runs the inverse-kinematics pass for its object's handlers.</summary>
    public bool IkPass { get; set; } = true;

    /// <summary>The state last asked for by <see cref="Play"/>; empty for the controller's default.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Counts <see cref="Play"/> calls, so the host restarts a state asked for again.</summary>
    public int PlayCount { get; private set; }

    /// <summary>All the triggers set since the animator was made.</summary>
    public int TotalTriggerCount { get; private set; }

    public Vector3 LookAtPosition { get; private set; }

    public float LookAtWeight { get; private set; }

    public void SetTrigger(string name)
    {
        Check(name);
        _setTriggers.Add(name);
        _triggerCounts[name] = _triggerCounts.GetValueOrDefault(name) + 1;
        TotalTriggerCount++;
    }

    public void ResetTrigger(string name) => _setTriggers.Remove(Check(name));

    /// <summary>Set and not yet consumed or reset.</summary>
    public bool IsTriggerSet(string name) => _setTriggers.Contains(Check(name));

    /// <summary>How many times the trigger was set, consumed or not.</summary>
    public int TriggerCount(string name) => _triggerCounts.GetValueOrDefault(Check(name));

    /// <summary>Clears the trigger and says whether it was set: the host's state machine (or a content behaviour) acts on it once.</summary>
    public bool ConsumeTrigger(string name) => _setTriggers.Remove(Check(name));

    public void SetBool(string name, bool value) => _bools[Check(name)] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(Check(name));

    public void SetFloat(string name, float value) => _floats[Check(name)] = float.IsFinite(value) ? value : 0f;

    public float GetFloat(string name) => _floats.GetValueOrDefault(Check(name));

    public void SetInteger(string name, int value) => _integers[Check(name)] = value;

    public int GetInteger(string name) => _integers.GetValueOrDefault(Check(name));

    /// <summary>Asks the host to play a state of the controller from its start.</summary>
    public void Play(string stateName)
    {
        CurrentState = Check(stateName);
        PlayCount++;
    }

    public IkGoalState GetIkGoal(IkGoal goal) => _goals[Slot(goal)];

    public void SetIKPosition(IkGoal goal, Vector3 position)
    {
        if (MathUtil.IsFinite(position))
        {
            _goals[Slot(goal)].Position = position;
        }
    }

    public Vector3 GetIKPosition(IkGoal goal) => _goals[Slot(goal)].Position;

    public void SetIKRotation(IkGoal goal, Quaternion rotation)
    {
        if (MathUtil.IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
        {
            _goals[Slot(goal)].Rotation = Quaternion.Normalize(rotation);
        }
    }

    public Quaternion GetIKRotation(IkGoal goal) => _goals[Slot(goal)].Rotation;

    /// <summary>0 keeps the animated limb, 1 puts its end on the goal; kept within [0, 1].</summary>
    public void SetIKPositionWeight(IkGoal goal, float weight) => _goals[Slot(goal)].PositionWeight = Weight(weight);

    public float GetIKPositionWeight(IkGoal goal) => _goals[Slot(goal)].PositionWeight;

    public void SetIKRotationWeight(IkGoal goal, float weight) => _goals[Slot(goal)].RotationWeight = Weight(weight);

    public float GetIKRotationWeight(IkGoal goal) => _goals[Slot(goal)].RotationWeight;

    public void SetLookAtPosition(Vector3 position)
    {
        if (MathUtil.IsFinite(position))
        {
            LookAtPosition = position;
        }
    }

    public void SetLookAtWeight(float weight) => LookAtWeight = Weight(weight);

    protected internal override void OnEnable() => Engine.Animation.Register(this);

    protected internal override void OnDisable() => Engine.Animation.Unregister(this);

    private static int Slot(IkGoal goal) =>
        (uint)goal < (uint)GoalCount ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "Unknown limb.");

    private static float Weight(float weight) => float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }

    private static IkGoalState[] CreateGoals()
    {
        var goals = new IkGoalState[GoalCount];
        for (int i = 0; i < goals.Length; i++)
        {
            goals[i].Rotation = Quaternion.Identity;
        }
        return goals;
    }
}
