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

/// <summary>Resume after the given scaled seconds.</summary>
public sealed record WaitSeconds(float Seconds);

/// <summary>Resume after the given unscaled seconds.</summary>
public sealed record WaitRealtimeSeconds(float Seconds);

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed record WaitWhile(Func<bool> Condition);

/// <summary>A long operation that a routine can wait for: a web request, a bundle load, a scene load.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }

    float Progress { get; }
}
