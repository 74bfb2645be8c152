namespace PageLens.Module.net;

/// <summary>A transfer given up on by our own rule (too large), as opposed to a broken connection.</summary>
public sealed class TransferRefusedException(string message) : IOException(message);
