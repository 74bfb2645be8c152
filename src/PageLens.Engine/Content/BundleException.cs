namespace PageLens.Engine.Content;

/// <summary>A content bundle that must not be loaded; the message names the cause.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
