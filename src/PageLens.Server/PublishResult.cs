namespace PageLens.Server;

/// <summary>What a publish changed: per book, the versions after it and whether they moved.</summary>
public sealed record PublishResult(IReadOnlyList<PublishedBook> Books, string CoverVersion, bool CoverChanged, int FilesCopied);
