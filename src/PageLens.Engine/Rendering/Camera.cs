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
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c.SceneObject.Tag == MainCameraTag)
            {
                return c;
            }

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

    /// <summary>World to camera space: undo the camera's position, then its rotation (scale ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Camera space to GL clip space for a screen of the given size. Drawing and hit testing both
    /// go through this, so a tap lands on what was drawn: orthographic when set, else the physical
    /// camera's intrinsics (fitted to the screen as its picture is) when present, else the field of view.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float near = Math.Max(1e-4f, NearClipPlane), far = Math.Max(near * 2, FarClipPlane);
        float aspect = (float)width / height;
        if (Orthographic)
        {
            return ProjectionMatrices.Orthographic(OrthographicSize, aspect, near, far);
        }

        if (GetComponent<CameraIntrinsics>() is { IsValid: true, IsActiveAndEnabled: true } k)
        {
            return ProjectionMatrices.FromCoveredIntrinsics(k.Fx, k.Fy, k.Cx, k.Cy, k.ImageWidth, k.ImageHeight, width, height, near, far);
        }

        return ProjectionMatrices.FromFieldOfView(FieldOfView, aspect, near, far);
    }

    /// <summary>World to GL clip space (row vectors: <c>clip = v * M</c>) for a screen of the given size.</summary>
    public Matrix4x4 ViewProjection(int width, int height) => ViewMatrix * ProjectionMatrix(width, height);

    /// <summary>Ray from the screen point into the world, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix(PixelWidth, PixelHeight), out var unproject))
        {
            return new Ray(Transform.Position, Transform.Forward);
        }

        float nx = screen.X / PixelWidth * 2f - 1f, ny = screen.Y / PixelHeight * 2f - 1f;
        var near = Unproject(new Vector4(nx, ny, -1f, 1f), unproject);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), unproject);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(near, rot), Vector3.Transform(Vector3.Normalize(far - near), rot));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Screen point of a world point; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix(PixelWidth, PixelHeight));
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f * PixelWidth, (clip.Y / w + 1f) / 2f * PixelHeight, local.Z);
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
