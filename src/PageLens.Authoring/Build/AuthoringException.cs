namespace PageLens.Authoring.Build;

/// <summary>A book source or library that breaks a content rule; the message names the book and the file.</summary>
public sealed class AuthoringException(string message) : Exception(message);
