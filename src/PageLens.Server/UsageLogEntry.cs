namespace PageLens.Server;

/// <summary>One stored usage log entry.</summary>
public sealed record UsageLogEntry(long Id, int UserInfoId, int BookId, DateTimeOffset At);
