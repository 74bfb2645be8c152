namespace PageLens.Engine;

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed record WaitUntil(Func<bool> Condition);
