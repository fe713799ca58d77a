using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Rendering;

/// <summary>
/// An animated (skinned) mesh. Skinning is not simulated: the host draws the mesh at the root
/// bone's pose (the object's own when there is none) and may bend it by the bones it is given.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform[] _bones = [];

    public Transform? RootBone { get; set; }

    public IReadOnlyList<Transform> Bones => _bones;

    public void SetBones(params Transform[] bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        _bones = (Transform[])bones.Clone();
    }

    /// <summary>The pose the mesh is drawn at.</summary>
    public Transform DrawTransform => RootBone.IsAlive() ? RootBone! : Transform;
}
