/*
 * Gives Collider2D its box shape: ContainsLocal decides whether a Raycast hits, and WorldCorners
 * supplies the polygon for the point and overlap tests.
 */
using System.Numerics;

namespace PageLens.Engine.Physics2D;

/// <summary>A rectangle centred on <see cref="Collider2D.Offset"/> in the object's local XY plane.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool ContainsLocal(Vector2 local)
    {
        // Distances are taken from the centre, and edges count as inside: a Size of (2, 4) reaches
        // 1 sideways and 2 up or down. Abs lets a negative Size cover the same area.
        var d = Vector2.Abs(local - Offset);
        var h = Vector2.Abs(Size) / 2f;
        return d.X <= h.X && d.Y <= h.Y;
    }

    public override Vector3[] WorldCorners
    {
        get
        {
            var h = Size / 2f;
            var m = Transform.LocalToWorld;
            return
            [
                Vector3.Transform(new Vector3(Offset.X - h.X, Offset.Y - h.Y, 0), m),
                Vector3.Transform(new Vector3(Offset.X + h.X, Offset.Y - h.Y, 0), m),
                Vector3.Transform(new Vector3(Offset.X + h.X, Offset.Y + h.Y, 0), m),
                Vector3.Transform(new Vector3(Offset.X - h.X, Offset.Y + h.Y, 0), m),
            ];
        }
    }
}
