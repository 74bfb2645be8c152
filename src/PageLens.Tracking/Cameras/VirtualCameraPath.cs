/*
 * Reads a scripted camera path from JSON and works out the camera's state at a given time. Parse
 * rejects an empty path and sorts the keyframes, and Load does the same from a file. At depends on
 * that: it needs at least one keyframe and a list in time order, finds the two keyframes around
 * the time and blends them, with VirtualPose.Lerp for position and angles.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Tracking.Cameras;

/// <summary>
/// A scripted path: <c>{"fps":30,"keyframes":[{"t":0,"page":"a1","x":0,"y":0,"z":0.45,"tiltX":0,
/// "tiltY":0,"rotation":0,"inView":true,"light":1,"blur":0.6,"noise":2}, ...]}</c>. Book, page and
/// inView switch at a keyframe; the rest is interpolated. The path holds its last keyframe once it ends.
/// </summary>
public sealed class VirtualCameraPath
{
    [JsonPropertyName("fps")] public double Fps { get; set; } = 30;
    [JsonPropertyName("loop")] public bool Loop { get; set; }
    [JsonPropertyName("keyframes")] public List<VirtualKeyframe> Keyframes { get; set; } = new();

    public double Duration => Keyframes.Count == 0 ? 0 : Keyframes[^1].Time;

    public static VirtualCameraPath Parse(string json)
    {
        var path = JsonSerializer.Deserialize<VirtualCameraPath>(json) ?? throw new InvalidDataException("empty camera path");
        if (path.Keyframes.Count == 0)
        {
            throw new InvalidDataException("camera path has no keyframes");
        }

        if (path.Fps <= 0 || path.Fps > 240)
        {
            throw new InvalidDataException("camera path fps must be between 0 and 240");
        }

        path.Keyframes.Sort((a, b) => a.Time.CompareTo(b.Time));
        return path;
    }

    public static VirtualCameraPath Load(string file) => Parse(File.ReadAllText(file));

    /// <summary>The interpolated state at <paramref name="time"/> seconds.</summary>
    public VirtualKeyframe At(double time)
    {
        // Wraps the time into one round: with a duration of 4, time 9 becomes 1. A zero duration
        // is skipped, as its remainder would be NaN.
        if (Loop && Duration > 0)
        {
            time %= Duration;
        }

        var k = Keyframes;
        // Here and at the last keyframe the stored object itself is returned, not a copy, so
        // changing the result changes the path.
        if (time <= k[0].Time)
        {
            return k[0];
        }

        if (time >= k[^1].Time)
        {
            return k[^1];
        }

        int i = 1;
        // Stops inside the list, because the time is already known to be below the last
        // keyframe's.
        while (k[i].Time < time)
        {
            i++;
        }

        var a = k[i - 1];
        var b = k[i];
        // Between keyframes at 0 and 2 with z 0.45 and 0.65, time 0.5 gives t = 0.25 and z = 0.5.
        float t = (float)((time - a.Time) / Math.Max(1e-9, b.Time - a.Time));
        var pose = VirtualPose.Lerp(a.Pose, b.Pose, t);
        return new VirtualKeyframe
        {
            Time = time, Book = a.Book, Page = a.Page, InView = a.InView,
            X = pose.Position.X, Y = pose.Position.Y, Z = pose.Position.Z,
            TiltX = pose.TiltX, TiltY = pose.TiltY, Rotation = pose.Rotation,
            Light = a.Light + (b.Light - a.Light) * t, Blur = a.Blur + (b.Blur - a.Blur) * t, Noise = a.Noise + (b.Noise - a.Noise) * t,
        };
    }
}
