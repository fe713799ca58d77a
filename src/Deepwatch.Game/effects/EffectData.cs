using System.Numerics;
using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Effects;

/// <summary>One entry of a timed effect sequence: which effect, when, where and how it is drawn.</summary>
public sealed class EffectData
{
    public bool m_bFoldoutOpen = true;
    public float m_fTimeSec;
    public ObjectTemplate? m_goEffect;
    public bool m_bTransformFoldout = true;
    public Vector3 m_goPos = Vector3.Zero;
    public Vector3 m_goRotation = Vector3.Zero;
    public Vector3 m_goScale = Vector3.One;
    public bool m_bSortingFoldout = true;
    public int m_SortingLayerID;
    public int m_SortingOrder;
}
