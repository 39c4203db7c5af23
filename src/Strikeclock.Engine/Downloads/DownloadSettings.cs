namespace Strikeclock.Engine;

/// <summary>Limits and time-outs of the engine's downloads. Every body has a size limit; no transfer may stall for ever.</summary>
public sealed class DownloadSettings
{
    /// <summary>Seconds of real time without a byte of the body before a transfer ends with an error.</summary>
    public double StallTimeout { get; init; } = 20;
    /// <summary>Seconds of real time a whole transfer may take, however steadily it trickles.</summary>
    public double MaxDuration { get; init; } = 600;

    public long MaxTextBytes { get; init; } = 8L << 20;
    public long MaxPictureBytes { get; init; } = 32L << 20;
    /// <summary>Decoded size cap of a picture (a small file can claim a huge image).</summary>
    public long MaxPicturePixels { get; init; } = 4096L * 4096;
    public long MaxPackageBytes { get; init; } = 256L << 20;
    public long MaxBytes { get; init; } = 64L << 20;

    /// <summary>Limits applied while a content package is opened.</summary>
    public PackageLimits Package { get; init; } = new();

    /// <summary>Total size the download cache keeps before it drops the entries used longest ago.</summary>
    public long CacheCapBytes { get; init; } = 1L << 30;

    /// <summary>Relative addresses are resolved against this (default: the content folder as a file:// address).</summary>
    public Uri? BaseAddress { get; init; }
}

/// <summary>What a content package may hold; anything beyond is refused before it is used.</summary>
public sealed class PackageLimits
{
    public int MaxEntries { get; init; } = 4096;
    /// <summary>Bytes actually produced by inflating every entry, counted as they come, not as the archive claims.</summary>
    public long MaxTotalBytes { get; init; } = 512L << 20;
    /// <summary>Inflated bytes per compressed byte allowed for an entry once it is past <see cref="RatioGrace"/>.</summary>
    public double MaxCompressionRatio { get; init; } = 200;
    public long RatioGrace { get; init; } = 1L << 20;
    public long MaxPicturePixels { get; init; } = 4096L * 4096;
    /// <summary>Pixels of all a package's pictures together, decoded (4 bytes each): a small archive can hold many huge ones.</summary>
    public long MaxPicturePixelsInAll { get; init; } = 4096L * 4096;
    /// <summary>Bytes one picture entry inflates to (it is unpacked whole to be decoded).</summary>
    public long MaxPictureBytes { get; init; } = 32L << 20;
    /// <summary>Bytes the scenes and templates inflate to in all: they are kept parsed in memory while the package is.</summary>
    public long MaxTextBytes { get; init; } = 8L << 20;
    /// <summary>Templates inside templates nest at most this deep in a package.</summary>
    public int MaxTemplateDepth { get; init; } = 16;
    /// <summary>The most objects one scene or template of a package builds, with everything nested in it.</summary>
    public int MaxObjects { get; init; } = 50_000;
    /// <summary>The most objects checking a package may build in all: its scenes and the templates no other one holds.</summary>
    public int MaxObjectsInAll { get; init; } = 200_000;
}
