using System.Numerics;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.Touch;

/// <summary>One finger (or the mouse) on the screen, from the frame it goes down to the frame it is lifted.</summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position, double time)
    {
        Index = index;
        ScreenPosition = LastScreenPosition = StartScreenPosition = position;
        StartTime = time;
        Down = true;
        IsDown = true;
    }

    public int Index { get; }
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where it was at the end of the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; }

    /// <summary>Movement during this frame, screen pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Touching the screen now.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool Down { get; internal set; }

    /// <summary>Was lifted this frame.</summary>
    public bool Up { get; internal set; }

    /// <summary>Went down over a UI element (world objects ignore it).</summary>
    public bool StartedOverGui { get; internal set; }

    public double StartTime { get; }

    /// <summary>World point under the finger at <paramref name="distance"/> from the camera.</summary>
    public Vector3 GetWorldPosition(float distance, Camera camera) => camera.ScreenToWorldPoint(ScreenPosition, distance);

    /// <summary>World movement this frame at <paramref name="distance"/> from the camera (for dragging).</summary>
    public Vector3 GetWorldDelta(float distance, Camera camera) =>
        camera.ScreenToWorldPoint(ScreenPosition, distance) - camera.ScreenToWorldPoint(LastScreenPosition, distance);

    public override string ToString() => $"Finger {Index} at {ScreenPosition}";
}
