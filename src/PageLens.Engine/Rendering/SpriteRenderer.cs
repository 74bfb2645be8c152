using System.Numerics;
using PageLens.Engine.Media;

namespace PageLens.Engine.Rendering;

/// <summary>Draws a picture in its object's local XY plane, sized in world units by the picture's pixels-per-unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>World corners of the drawn picture: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            if (Sprite == null)
            {
                return [Transform.Position, Transform.Position, Transform.Position, Transform.Position];
            }

            var size = Sprite.WorldSize;
            var min = -Sprite.Pivot * size;
            var m = Transform.LocalToWorld;
            return
            [
                Vector3.Transform(new Vector3(min.X, min.Y, 0), m),
                Vector3.Transform(new Vector3(min.X, min.Y + size.Y, 0), m),
                Vector3.Transform(new Vector3(min.X + size.X, min.Y + size.Y, 0), m),
                Vector3.Transform(new Vector3(min.X + size.X, min.Y, 0), m),
            ];
        }
    }
}
