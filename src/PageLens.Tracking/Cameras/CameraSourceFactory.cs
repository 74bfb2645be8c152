namespace PageLens.Tracking.Cameras;

/// <summary>Opens the camera named by a setting or <c>--camera</c> value.</summary>
public static class CameraSourceFactory
{
    public const string Help =
        "--camera virtual | webcam[:N] | <video file> | <picture folder> | <path.json> (scripted virtual camera)";

    public static ICameraSource Create(string spec, bool loop = true)
    {
        if (string.IsNullOrWhiteSpace(spec) || spec == "virtual") return new VirtualCamera();
        if (spec == "webcam") return new WebcamSource(0);
        if (spec.StartsWith("webcam:", StringComparison.Ordinal))
        {
            if (!int.TryParse(spec.AsSpan(7), out int index) || index < 0)
                throw new CameraUnavailableException($"webcam index must be a number: {spec}");
            return new WebcamSource(index);
        }
        if (spec.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            if (!File.Exists(spec)) throw new CameraUnavailableException($"camera path file not found: {spec}");
            VirtualCameraPath path;
            try { path = VirtualCameraPath.Load(spec); }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                throw new CameraUnavailableException($"camera path file is invalid: {spec}: {e.Message}");
            }
            var cam = new VirtualCamera();
            cam.SetPath(path);
            return cam;
        }
        if (Directory.Exists(spec)) return new ImageFolderSource(spec, loop);
        if (File.Exists(spec)) return new VideoFileSource(spec, loop);
        throw new CameraUnavailableException($"unknown camera '{spec}': {Help}");
    }
}
