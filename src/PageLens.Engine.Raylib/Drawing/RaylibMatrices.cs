using System.Numerics;

namespace PageLens.Engine.Raylib.Drawing;

public static class RaylibMatrices
{
    /// <summary>
    /// Raylib's matrix parameters read a System.Numerics value as column-vector maths, where our
    /// matrices are row-vector: pass the transpose (translation moves from M41.. to M14..).
    /// </summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);
}
