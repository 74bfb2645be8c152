namespace PageLens.Server;

/// <summary>What a publish changed: per book, the versions after it and whether they moved.</summary>
public sealed record PublishResult(IReadOnlyList<PublishedBook> Books, string CoverVersion, bool CoverChanged, int FilesCopied);

/// <summary>A book after a publish.</summary>
public sealed record PublishedBook(int BookId, string BookWord, string IdentificationVersion, bool IdentificationChanged, string ResourceVersion, bool ResourceChanged);
