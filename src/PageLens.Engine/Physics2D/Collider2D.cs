using System.Numerics;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.Physics2D;

/// <summary>
/// A 2D area in its object's local XY plane. As a touch hit area it is found by camera rays; as a
/// trigger it reports other colliders entering it (overlap tested in the trigger's own plane).
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }

    /// <summary>Corners of the area in world space, counter-clockwise.</summary>
    public abstract Vector3[] WorldCorners { get; }

    /// <summary>Whether a point of the object's local XY plane lies inside the area.</summary>
    public abstract bool ContainsLocal(Vector2 local);

    protected override void OnCreate() => TriggerWorld.For(Engine);

    protected override void OnEnable() => TriggerWorld.For(Engine).Register(this);

    protected override void OnDisable() => TriggerWorld.For(Engine).Unregister(this);

    /// <summary>Distance along the ray to where it meets the area, or null.</summary>
    public float? Raycast(Ray ray)
    {
        var m = Transform.LocalToWorld;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-12f)
        {
            return null;
        }

        var d = ray.IntersectPlane(Transform.Position, Vector3.Normalize(normal));
        if (d == null)
        {
            return null;
        }

        var local = Vector3.Transform(ray.GetPoint(d.Value), Transform.WorldToLocal);
        return ContainsLocal(new Vector2(local.X, local.Y)) ? d : null;
    }

    /// <summary>Whether a world point, projected onto the world XY plane, is inside.</summary>
    public bool OverlapPoint(Vector2 worldXY) => Polygon2D.Contains(WorldPolygon(), worldXY);

    public bool Overlaps(Collider2D other) => Polygon2D.Overlap(WorldPolygon(), other.WorldPolygon());

    internal Vector2[] WorldPolygon() => WorldCorners.Select(c => new Vector2(c.X, c.Y)).ToArray();
}
