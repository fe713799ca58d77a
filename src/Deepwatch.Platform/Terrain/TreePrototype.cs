using Deepwatch.Platform.Content;
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Terrain;

/// <summary>
/// A kind of tree planted on a terrain: the object template it stands for, and the model the
/// renderer draws for each planted tree. Either may be missing (a kind without template draws nothing).
/// </summary>
public sealed class TreePrototype(ObjectTemplate? template, FoliageModel? model = null)
{
    public ObjectTemplate? Template { get; } = template;

    public FoliageModel? Model { get; } = model;

    /// <summary>The kind registered under a name: its template, and the model registered under the same name.</summary>
    public static TreePrototype FromContent(ContentLibrary content, string name)
    {
        ArgumentNullException.ThrowIfNull(content);
        var template = content.Load<ObjectTemplate>(name);
        content.TryLoad(name, out FoliageModel? model);
        return new TreePrototype(template, model);
    }
}
