namespace PageLens.Module.core;

/// <summary>Deployment settings the module reads; the host application fills them from its configuration.</summary>
public sealed class ModuleSettings
{
    /// <summary>Production API base, ending in "/api/".</summary>
    public string? ProductionApiUrl { get; set; }

    /// <summary>Test API base, ending in "/api/".</summary>
    public string? TestApiUrl { get; set; }

    /// <summary>Content storage base, ending in "/Android/StreamingAssets/".</summary>
    public string? AssetsUrl { get; set; }

    /// <summary>The content publisher's public key (PEM or base64), against which every bundle is checked.</summary>
    public string? BundlePublicKey { get; set; }

    /// <summary>The partner library platform's base address, without the login path.</summary>
    public string? PartnerBaseUrl { get; set; }

    /// <summary>The partner platform's access token; comes from the environment or user secrets, never from a file in the repository.</summary>
    public string? PartnerAccessToken { get; set; }

    /// <summary>Largest answer body taken from a server; a larger one is a failed download and is never stored.</summary>
    public long MaxDownloadBytes { get; set; } = net.TransferLimits.Default.MaxBodyBytes;

    /// <summary>A transfer that receives nothing for this long fails as if the connection broke.</summary>
    public TimeSpan DownloadStallTimeout { get; set; } = net.TransferLimits.Default.StallTimeout;
}
