namespace PageLens.Server;

/// <summary>One stored score post.</summary>
public sealed record ArticleScoreEntry(long Id, int UserInfoId, int BookId, int ArticleId, int Score, DateTimeOffset At);
