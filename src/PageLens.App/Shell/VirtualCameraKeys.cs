/*
 * Turns keyboard state into virtual camera calls: Apply tests the keys one after another and
 * independently, so several can act in the same call.
 */
using PageLens.Engine.UI;
using PageLens.Tracking.Cameras;

namespace PageLens.App.Shell;

/// <summary>Keys that move the virtual camera's book, so the app can be read without a webcam.</summary>
internal static class VirtualCameraKeys
{
    public static void Apply(UIEventSystem input, VirtualCamera camera)
    {
        if (input.WasKeyPressed("h"))
        {
            camera.ToggleBookInView();
        }

        if (input.WasKeyPressed("page_down"))
        {
            camera.NextPage(1);
        }

        if (input.WasKeyPressed("page_up"))
        {
            camera.NextPage(-1);
        }

        if (input.WasKeyPressed("b"))
        {
            camera.NextBook();
        }

        if (input.WasKeyPressed("r"))
        {
            camera.ResetPose();
        }

        if (input.WasKeyPressed("q"))
        {
            camera.Turn(-5);
        }

        if (input.WasKeyPressed("e"))
        {
            camera.Turn(5);
        }

        // From here the checks use IsKeyHeld, so the drag repeats on each call while the key stays
        // down and its speed follows how often Apply runs. Left and up held together add up to a
        // diagonal of (-6, -6).
        if (input.IsKeyHeld("left"))
        {
            camera.Drag(-6, 0);
        }

        if (input.IsKeyHeld("right"))
        {
            camera.Drag(6, 0);
        }

        if (input.IsKeyHeld("up"))
        {
            camera.Drag(0, -6);
        }

        if (input.IsKeyHeld("down"))
        {
            camera.Drag(0, 6);
        }
    }
}
