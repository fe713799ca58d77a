using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Animation;

/// <summary>
/// The live animators, and the inverse-kinematics pass that runs after the late update: each
/// live animator with its pass on calls the live <see cref="IAnimatorIkHandler"/> behaviours of
/// its own object, which set the goals the host then poses the figure by.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;
    private readonly List<Animator> _passAnimators = [];
    private readonly List<IAnimatorIkHandler> _handlers = [];

    internal AnimationSystem(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    public LiveSet<Animator> Animators { get; } = new();

    internal void Register(Animator animator) => Animators.Add(animator);

    internal void Unregister(Animator animator) => Animators.Remove(animator);

    internal void RunIkPass()
    {
        // Handlers may switch animators or objects off; walk a copy and re-check each one.
        Animators.CopyTo(_passAnimators);
        foreach (var animator in _passAnimators)
        {
            if (!animator.IkPass || !animator.IsActiveAndEnabled)
            {
                continue;
            }
            _handlers.Clear();
            animator.SceneObject.GetBehaviours(_handlers);
            foreach (var handler in _handlers)
            {
                var behaviour = (Behaviour)handler;
                if (!behaviour.IsActiveAndEnabled || !animator.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    handler.OnAnimatorIK(0);
                }
                catch (Exception error)
                {
                    _engine.ReportBehaviourFault(behaviour, nameof(IAnimatorIkHandler.OnAnimatorIK), error);
                }
            }
        }
        _passAnimators.Clear();
        _handlers.Clear();
    }
}
