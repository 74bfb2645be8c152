/*
 * Turns a camera setting into a source by testing its possible forms in a fixed order, names and
 * device numbers before paths on disk. The order settles ambiguous values: "0" is a device even if
 * a folder has that name, while "./0" reaches the folder test. A value that fits no form ends in
 * CameraUnavailableException.
 */
namespace PageLens.Tracking.Cameras;

/// <summary>Opens the camera named by a setting or <c>--camera</c> value.</summary>
public static class CameraSourceFactory
{
    public const string Help =
        "--camera virtual | N | webcam[:N] | <video file> | <picture folder> | <path.json> (scripted virtual camera)";

    /// <summary>
    /// Only picture folders and video files use the loop flag.
    /// </summary>
    public static ICameraSource Create(string choice, bool loop = true)
    {
        if (string.IsNullOrWhiteSpace(choice) || choice == "virtual")
        {
            return new VirtualCamera();
        }

        if (choice == "webcam")
        {
            return new WebcamSource(0);
        }

        // A bare device number, as in "--camera 0".
        if (choice.All(char.IsAsciiDigit) && int.TryParse(choice, out int device))
        {
            return new WebcamSource(device);
        }

        // Digits too large for an int, such as 99999999999, also get this far and are tried as a
        // path.
        if (choice.StartsWith("webcam:", StringComparison.Ordinal))
        {
            // The index starts after the 7 characters of "webcam:"; an empty or negative one is
            // refused.
            if (!int.TryParse(choice.AsSpan(7), out int index) || index < 0)
            {
                throw new CameraUnavailableException($"webcam index must be a number: {choice}");
            }

            return new WebcamSource(index);
        }
        if (choice.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            if (!File.Exists(choice))
            {
                throw new CameraUnavailableException($"camera path file not found: {choice}");
            }

            VirtualCameraPath path;
            try { path = VirtualCameraPath.Load(choice); }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                throw new CameraUnavailableException($"camera path file is invalid: {choice}: {e.Message}");
            }
            var cam = new VirtualCamera();
            cam.SetPath(path);
            return cam;
        }
        if (Directory.Exists(choice))
        {
            return new ImageFolderSource(choice, loop);
        }

        if (File.Exists(choice))
        {
            return new VideoFileSource(choice, loop);
        }

        throw new CameraUnavailableException($"unknown camera '{choice}': {Help}");
    }
}
