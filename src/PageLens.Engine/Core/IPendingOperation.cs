namespace PageLens.Engine;

/// <summary>A long operation that a routine can wait for: a web request, a bundle load, a scene load.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }

    float Progress { get; }
}
