namespace Deepwatch.Platform.Core;

/// <summary>
/// A named factory that builds a fresh object tree: the engine's stand-in for an editor prefab.
/// The build gets the root, already named after the template, and adds children and behaviours;
/// nothing wakes until the build is over.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal Action<SceneObject> Build { get; }

    public override string ToString() => Name;
}
