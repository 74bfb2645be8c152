/*
 * Wraps the parse task of a scene and keeps "parsed" apart from "switched in". ParseFinished,
 * Roots and ParseError look at the task without waiting for it, while _done is set separately
 * through MarkDone, which is why Progress can rest at 0.9.
 */
namespace PageLens.Engine;

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed, then the switch happens at the next frame.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    private readonly Task<ObjectTreeNode[]>? _task;
    private bool _done;

    internal SceneLoadOperation(string name, int buildIndex, Task<ObjectTreeNode[]>? task)
    {
        SceneName = name;
        BuildIndex = buildIndex;
        _task = task;
    }

    /// <summary>
    /// Done from the start, so a caller waiting on IsDone does not wait forever.
    /// </summary>
    internal static SceneLoadOperation Failed(int buildIndex) => new("", buildIndex, null) { _done = true };

    public string SceneName { get; }

    public int BuildIndex { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone => _done;

    public float Progress => _done ? 1f : ParseFinished ? 0.9f : 0f;

    internal bool ParseFinished => _task == null || _task.IsCompleted;

#pragma warning disable RS0030 // read only once the task has completed: nothing blocks
    /// <summary>
    /// Also empty after a failed parse, so check ParseError before using it.
    /// </summary>
    internal ObjectTreeNode[] Roots => _task is { IsCompletedSuccessfully: true } t ? t.Result : [];
#pragma warning restore RS0030

    internal string? ParseError => _task switch
    {
        null => $"Scene '{SceneName}' is missing.",
        { IsFaulted: true } t => $"Scene '{SceneName}' could not be loaded: {t.Exception!.InnerException?.Message}",
        _ => null,
    };

    internal void MarkDone() => _done = true;
}
