namespace PageLens.Authoring.Build;

/// <summary>A cover picture that belongs to no book, added to the cover dataset to test recognition.</summary>
public sealed record Decoy(string Target, byte[] Picture);
