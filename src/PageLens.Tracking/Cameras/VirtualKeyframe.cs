/*
 * Holds one keyframe as read from JSON, where a property left out takes the default set here and
 * not the value of the keyframe before it.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace PageLens.Tracking.Cameras;

/// <summary>One keyframe of a scripted virtual-camera path; values between keyframes are interpolated linearly.</summary>
public sealed class VirtualKeyframe
{
    [JsonPropertyName("t")] public double Time { get; set; }
    [JsonPropertyName("book")] public string? Book { get; set; }
    [JsonPropertyName("page")] public string? Page { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; } = 0.45f;
    [JsonPropertyName("tiltX")] public float TiltX { get; set; }
    [JsonPropertyName("tiltY")] public float TiltY { get; set; }
    [JsonPropertyName("rotation")] public float Rotation { get; set; }
    [JsonPropertyName("inView")] public bool InView { get; set; } = true;
    [JsonPropertyName("light")] public float Light { get; set; } = 1f;
    [JsonPropertyName("blur")] public float Blur { get; set; } = 0.6f;
    [JsonPropertyName("noise")] public float Noise { get; set; } = 2f;

    /// <summary>
    /// Built afresh from the current fields on each call; VirtualCameraPath.At blends two of these
    /// and writes the result into the fields of a new keyframe.
    /// </summary>
    public VirtualPose Pose => new(new Vector3(X, Y, Z), TiltX, TiltY, Rotation);
}
