using System.Numerics;
using Deepwatch.Platform.Mathematics;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (X right, Y up, Z forward) meets OpenGL's
/// right-handed one (the camera looking down −Z): a mirror of Z. Matrices stay in
/// System.Numerics' row-vector form on this side; <see cref="ForShader"/> hands them to GLSL,
/// which multiplies column vectors.
/// </summary>
internal static class GlSpace
{
    /// <summary>The Z mirror; its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine object-to-world matrix as one from mirrored model space to GL world.</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    /// <summary>The GL view matrix of a camera at the engine pose (camera looks along its +Z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(Model(cameraToWorld), out var view);
        return view;
    }

    /// <summary>OpenGL perspective (depth −1 to 1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection showing ±size vertically.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// The matrix to pass through rlgl's uniform upload so GLSL sees it as column-vector
    /// <c>m * v</c>: rlgl transposes what it is given, so it is given the transpose.
    /// </summary>
    public static Matrix4x4 ForShader(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>An engine-space matrix applied to a GL world point (undo the mirror first).</summary>
    public static Matrix4x4 FromGlWorld(Matrix4x4 engineSpace) => Mirror * engineSpace;

    /// <summary>Mesh data into GL model space: positions and normals mirrored, so each triangle's
    /// order is reversed to keep its front face counter-clockwise.</summary>
    public static void SwapWinding(Span<int> indices)
    {
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
    }
}
