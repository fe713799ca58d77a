using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Animation;

/// <summary>Animators and the inverse-kinematics pass that runs after the late update.</summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;

    internal AnimationSystem(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    internal void RunIkPass()
    {
    }
}
