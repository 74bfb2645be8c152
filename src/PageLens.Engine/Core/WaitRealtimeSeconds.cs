namespace PageLens.Engine;

/// <summary>Resume after the given unscaled seconds.</summary>
public sealed record WaitRealtimeSeconds(float Seconds);
