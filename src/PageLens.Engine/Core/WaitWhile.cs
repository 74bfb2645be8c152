namespace PageLens.Engine;

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed record WaitWhile(Func<bool> Condition);
