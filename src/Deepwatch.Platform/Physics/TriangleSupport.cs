using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Deepwatch.Platform.Physics;

/// <summary>One mesh triangle as a support map for Jitter's narrow phase, in the mesh's frame.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    private readonly JVector _a = a;
    private readonly JVector _b = b;
    private readonly JVector _c = c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(_a, direction);
        float db = JVector.Dot(_b, direction);
        float dc = JVector.Dot(_c, direction);
        result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
    }

    public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
}
