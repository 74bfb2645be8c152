using System.Numerics;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Drawing;

using Color = Raylib_cs.Color;

/// <summary>
/// A textured rectangle in the world: the local rectangle [-pivot, 1 - pivot] × size in the
/// object's XY plane, placed by <see cref="Model"/> (row-vector, local to world).
/// </summary>
public struct WorldQuad
{
    public Matrix4x4 Model;
    public Vector2 Size;
    public Vector2 Pivot;
    public Texture2D Texture;
    /// <summary>Normalised source rectangle in the texture (top-left origin).</summary>
    public Rectangle Uv;
    public Color Tint;
    /// <summary>Among quads at the same distance, lower draws first (a renderer's sorting order).</summary>
    public int Order;
    /// <summary>World point whose distance sorts the quad; null uses the quad's centre. The parts
    /// of one armature share its origin so they keep their slot order.</summary>
    public Vector3? SortPoint;
}
