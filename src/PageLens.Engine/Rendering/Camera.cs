using System.Numerics;

namespace PageLens.Engine.Rendering;

/// <summary>
/// A view into the world. Screen points are pixels, origin bottom-left, y up; the camera looks
/// along its transform's +Z.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Higher draws later.</summary>
    public float Depth { get; set; }

    /// <summary>The camera tagged "MainCamera" (or else the first enabled one), or null.</summary>
    public static Camera? Main(EngineHost engine)
    {
        Camera? first = null;
        foreach (var c in engine.FindObjectsOfType<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.SceneObject.Tag == MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    public int PixelWidth => Math.Max(1, Engine.Renderer.Width);
    public int PixelHeight => Math.Max(1, Engine.Renderer.Height);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Enabled full-screen passes on this camera's object, in component order.</summary>
    public IEnumerable<Material> FullScreenPasses =>
        SceneObject.Components.OfType<IFullScreenPass>()
            .Where(p => p is not Behaviour b || b.IsActiveAndEnabled)
            .Select(p => p.PassMaterial).OfType<Material>();

    /// <summary>Ray from the screen point into the world, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(screen.X / PixelWidth * 2f - 1f, screen.Y / PixelHeight * 2f - 1f);
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(ndc.X * tan * Aspect, ndc.Y * tan, 1f));
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(Transform.Position + worldDir * (NearClipPlane / dir.Z), worldDir);
    }

    /// <summary>Screen point of a world point; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        Vector2 ndc;
        if (Orthographic) ndc = new Vector2(local.X / (OrthographicSize * Aspect), local.Y / OrthographicSize);
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            ndc = new Vector2(local.X / (z * tan * Aspect), local.Y / (z * tan));
        }
        return new Vector3((ndc.X + 1f) / 2f * PixelWidth, (ndc.Y + 1f) / 2f * PixelHeight, local.Z);
    }

    /// <summary>World point at <paramref name="distance"/> in front of the camera under the screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance)
    {
        var ray = ScreenPointToRay(screen);
        var fwd = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, fwd);
        var startDepth = Vector3.Dot(ray.Origin - Transform.Position, fwd);
        return ray.Origin + ray.Direction * ((distance - startDepth) / Math.Max(1e-6f, along));
    }
}
