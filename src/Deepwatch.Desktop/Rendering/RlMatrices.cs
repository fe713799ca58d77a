using System.Numerics;
using Raylib_cs;

namespace Deepwatch.Desktop.Rendering;

/// <summary>
/// Loads GL matrices into rlgl's own stack, for what raylib's batch draws in 3D (particles,
/// world-space canvases): rlgl takes a column-major float array, which is exactly the memory of
/// a row-vector System.Numerics matrix.
/// </summary>
internal static unsafe class RlMatrices
{
    public static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Multiply(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Multiply(view);
        Rlgl.EnableDepthTest();
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Multiplies the current rlgl matrix by a row-vector matrix (applied first).</summary>
    public static void Multiply(Matrix4x4 rowVector)
    {
        Rlgl.MultMatrixf((float*)&rowVector);
    }
}
