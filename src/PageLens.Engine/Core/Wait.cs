namespace PageLens.Engine;

/// <summary>Things a routine can yield besides null (next frame), a nested routine, a handle, a pending operation or a task.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly object Frame = new NextFrame();

    /// <summary>Resume after drawing, when the finished frame can be read back.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    internal sealed class NextFrame;

    internal sealed class EndOfFrameMarker;
}
