using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Physics;

/// <summary>The physics of one scene, stepped in the fixed step of the frame.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float fixedDeltaTime)
    {
        _ = fixedDeltaTime;
    }

    /// <summary>Delivers the contacts and trigger entries the last step found.</summary>
    internal void DispatchContacts()
    {
    }

    public void Dispose()
    {
    }
}
