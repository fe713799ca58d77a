using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Pooling;

/// <summary>
/// Placed in a scene to say that it pools its missiles and effects: while one is enabled,
/// <see cref="ObjectPool.IsAvailable"/> is true.
/// </summary>
public sealed class PoolHost : Behaviour
{
    private bool _counted;

    protected internal override void OnEnable()
    {
        if (!_counted)
        {
            _counted = true;
            Engine.Pool.HostEnabled();
        }
    }

    protected internal override void OnDisable()
    {
        if (_counted)
        {
            _counted = false;
            Engine.Pool.HostDisabled();
        }
    }
}
