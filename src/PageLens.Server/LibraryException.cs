namespace PageLens.Server;

/// <summary>A built library that cannot be published; nothing was changed.</summary>
public sealed class LibraryException(string message) : Exception(message);
