namespace PageLens.Engine;

/// <summary>Resume after the given scaled seconds.</summary>
public sealed record WaitSeconds(float Seconds);
