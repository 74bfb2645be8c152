namespace PageLens.Module.net;

/// <summary>What one transfer may take: a body size and a longest silence.</summary>
public sealed record TransferLimits(long MaxBodyBytes, TimeSpan StallTimeout)
{
    public static TransferLimits Default { get; } = new(512L * 1024 * 1024, TimeSpan.FromSeconds(30));
}
