namespace PageLens.Tracking.Datasets;

/// <summary>
/// What a dataset may ask of the reader. A dataset is outside input (it arrives over the network), and
/// its pictures are decoded by native code, so sizes are checked before anything is decoded.
/// </summary>
public static class DatasetLimits
{
    /// <summary>The ".xml" (a target list of a few hundred lines at most).</summary>
    public const long MaxXmlBytes = 1L << 20;

    /// <summary>QCARConfig, a group, ImageTarget: anything much deeper is not a dataset description.</summary>
    public const int MaxXmlDepth = 8;

    public const int MaxTargets = 2048;

    /// <summary>One entry of the ".dat" (a picture or its features).</summary>
    public const long MaxEntryBytes = 32L << 20;

    /// <summary>Every entry of the ".dat" together, as read.</summary>
    public const long MaxArchiveBytes = 512L << 20;

    /// <summary>One picture, decoded: 4096 × 4096 (a 4000 × 3000 photo fits).</summary>
    public const long MaxPicturePixels = 4096L * 4096;

    /// <summary>Pictures decoded at once; each may take MaxPicturePixels × 3 bytes while it is.</summary>
    public static int DecodeParallelism => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
}
