/*
 * Copies the tracker's latest picture onto the main camera's background, and the lens values onto
 * the same camera, while one of two scenes is active. Update is meant to be called repeatedly: it
 * adds missing components, then uploads only when the picture's sequence number has changed.
 */
using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.Rendering;
using PageLens.Tracking;

namespace PageLens.App.Shell;

/// <summary>Puts the tracker's camera picture behind the reading view, with the camera model content is drawn through.</summary>
internal sealed class CameraFeed(EngineHost engine, TrackingSdk sdk)
{
    /// <summary>
    /// Sequence number of the picture last copied; -1 until there is one.
    /// </summary>
    private long _shownSequence = -1;

    public void Update()
    {
        if (engine.Scenes.ActiveScene.Name is not ("ReadingView" or "ArScenes") || Camera.Main(engine) is not { } camera || sdk.Picture is not { } picture)
        {
            return;
        }

        var background = camera.GetComponent<CameraBackground>() ?? camera.SceneObject.AddComponent<CameraBackground>();
        // Added only when the camera object has none, so a new camera object gets its own values.
        if (sdk.Intrinsics is { } k && camera.GetComponent<PageLens.Engine.Rendering.CameraIntrinsics>() is null)
        {
            var intrinsics = camera.SceneObject.AddComponent<PageLens.Engine.Rendering.CameraIntrinsics>();
            intrinsics.Fx = (float)k.Fx;
            intrinsics.Fy = (float)k.Fy;
            intrinsics.Cx = (float)k.Cx;
            intrinsics.Cy = (float)k.Cy;
            intrinsics.ImageWidth = k.Width;
            intrinsics.ImageHeight = k.Height;
        }

        // A background without a picture, such as one just added, is filled even if the sequence
        // number is unchanged.
        if (picture.Sequence == _shownSequence && background.Picture is not null)
        {
            return;
        }

        _shownSequence = picture.Sequence;
        // One picture, refilled in place: its version tells the renderer to upload it again.
        var rgb = picture.ToRgb();
        // Refilling in place needs a buffer of the same size and layout, so any difference calls
        // for a new image.
        if (background.Picture is not { } shown || shown.Width != picture.Width || shown.Height != picture.Height || shown.Format != PixelFormat.Rgb8)
        {
            background.Picture = new Image(picture.Width, picture.Height, PixelFormat.Rgb8, rgb);
            return;
        }

        rgb.CopyTo(shown.Pixels, 0);
        shown.Apply();
    }
}
