namespace PageLens.Server;

/// <summary>A book after a publish.</summary>
public sealed record PublishedBook(int BookId, string BookWord, string IdentificationVersion, bool IdentificationChanged, string ResourceVersion, bool ResourceChanged);
