using System.Numerics;

namespace PageLens.Engine.Rendering;

/// <summary>
/// Projections for the engine's left-handed camera space (+X right, +Y up, +Z into the screen),
/// in the row-vector convention of System.Numerics (<c>clip = v * M</c>), producing GL clip space.
/// </summary>
public static class ProjectionMatrices
{
    /// <summary>
    /// Pinhole projection from camera intrinsics in pixels, so drawn content lines up with the
    /// picture the tracker measured. (cx, cy) is measured from the image's top-left corner.
    /// </summary>
    public static Matrix4x4 FromIntrinsics(float fx, float fy, float cx, float cy, float imageWidth, float imageHeight,
        float near = 0.01f, float far = 100f)
    {
        if (fx <= 0 || fy <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(fx), "Focal lengths must be positive.");
        }

        if (imageWidth <= 0 || imageHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(imageWidth), "Image size must be positive.");
        }

        if (near <= 0 || far <= near)
        {
            throw new ArgumentOutOfRangeException(nameof(near), "Need 0 < near < far.");
        }

        // u = fx X/Z + cx (right), v = cy - fy Y/Z (down, as image rows run); NDC y points up.
        var m = new Matrix4x4
        {
            M11 = 2f * fx / imageWidth,
            M31 = 2f * cx / imageWidth - 1f,
            M22 = 2f * fy / imageHeight,
            M32 = 1f - 2f * cy / imageHeight,
            M33 = (far + near) / (far - near),
            M43 = -2f * far * near / (far - near),
            M34 = 1f,
        };
        return m;
    }

    /// <summary>Symmetric projection from a vertical field of view in degrees.</summary>
    public static Matrix4x4 FromFieldOfView(float verticalFovDegrees, float aspect, float near = 0.01f, float far = 100f)
    {
        if (verticalFovDegrees <= 0 || verticalFovDegrees >= 180)
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees));
        }

        if (aspect <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(aspect));
        }

        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        // The intrinsics of a unit-height image with the principal point at its centre.
        return FromIntrinsics(f * 0.5f, f * 0.5f, aspect * 0.5f, 0.5f, aspect, 1f, near, far);
    }

    /// <summary>
    /// Intrinsics of a camera image shown filling a window of another shape: the picture is
    /// scaled to cover the window and centred (the background does the same), so the
    /// projection is scaled and shifted with it.
    /// </summary>
    public static Matrix4x4 FromCoveredIntrinsics(float fx, float fy, float cx, float cy, float imageWidth, float imageHeight,
        float windowWidth, float windowHeight, float near = 0.01f, float far = 100f)
    {
        if (imageWidth <= 0 || imageHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(imageWidth), "Image size must be positive.");
        }

        float s = MathF.Max(windowWidth / imageWidth, windowHeight / imageHeight);
        float ox = (imageWidth * s - windowWidth) * 0.5f, oy = (imageHeight * s - windowHeight) * 0.5f;
        return FromIntrinsics(fx * s, fy * s, cx * s - ox, cy * s - oy, windowWidth, windowHeight, near, far);
    }

    /// <summary>Orthographic view <paramref name="halfHeight"/> world units above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (halfHeight <= 0 || aspect <= 0 || far <= near)
        {
            throw new ArgumentOutOfRangeException(nameof(halfHeight));
        }

        return new Matrix4x4
        {
            M11 = 1f / (halfHeight * aspect),
            M22 = 1f / halfHeight,
            M33 = 2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>Projects a camera-space point to window pixels (top-left origin); false behind the camera.</summary>
    public static bool ToPixels(Matrix4x4 projection, Vector3 cameraSpace, float width, float height, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1f), projection);
        if (clip.W <= 1e-6f)
        {
            pixel = default;
            return false;
        }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        pixel = new Vector2((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height);
        return true;
    }
}
