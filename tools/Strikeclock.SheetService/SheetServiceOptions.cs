namespace Strikeclock.SheetService;

/// <summary>
/// The service's settings, section "Sheet" of its configuration (appsettings.json, environment variables such as
/// Sheet__PassPhrase, or the command line). The PostgreSQL connection string is ConnectionStrings:Sheet.
/// </summary>
public sealed class SheetServiceOptions
{
    public const string Section = "Sheet";
    public const string ConnectionStringName = "Sheet";

    /// <summary>The pass phrase every request must carry. Required; never logged.</summary>
    public string PassPhrase { get; set; } = "";

    /// <summary>The sheet file whose sheets replace the stored ones at each start; empty: the database is the only source.</summary>
    public string SheetFile { get; set; } = "sheet.json";

    /// <summary>Folder served under /pictures/; empty: no pictures.</summary>
    public string PicturesFolder { get; set; } = "pictures";

    /// <summary>SQLite database file when no PostgreSQL connection string is set; empty: in the user's data folder.</summary>
    public string SqlitePath { get; set; } = "";

    /// <summary>The one sheet that takes statistics records; it is never read back through the service.</summary>
    public string StatisticsSheet { get; set; } = "Statistics";

    /// <summary>Longest request line (method, address, version) in bytes; longer ones are answered 414.</summary>
    public int MaxRequestLineBytes { get; set; } = 4096;

    /// <summary>Longest header block in bytes; larger ones are answered 431.</summary>
    public int MaxHeaderBytes { get; set; } = 16384;

    /// <summary>Largest request body in bytes (the two request forms carry none); larger ones are answered 413.</summary>
    public int MaxBodyBytes { get; set; } = 1024;

    /// <summary>Longest value of a statistics record (val1, val2) in characters.</summary>
    public int MaxRecordValueLength { get; set; } = 256;

    /// <summary>Requests one address may make per window; more are answered 429.</summary>
    public int RateLimitPermits { get; set; } = 600;

    public int RateLimitWindowSeconds { get; set; } = 60;

    /// <summary>Throws with a message that names the setting when one is unusable.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(PassPhrase))
            throw new SheetServiceException(
                "No pass phrase is set. Set Sheet:PassPhrase, e.g. the environment variable Sheet__PassPhrase, " +
                "or appsettings.Development.json when the environment is Development.");
        if (string.IsNullOrWhiteSpace(StatisticsSheet))
            throw new SheetServiceException("Sheet:StatisticsSheet must name a sheet.");
        Positive(nameof(MaxRequestLineBytes), MaxRequestLineBytes);
        Positive(nameof(MaxHeaderBytes), MaxHeaderBytes);
        Positive(nameof(MaxRecordValueLength), MaxRecordValueLength);
        Positive(nameof(RateLimitPermits), RateLimitPermits);
        Positive(nameof(RateLimitWindowSeconds), RateLimitWindowSeconds);
        if (MaxBodyBytes < 0) throw new SheetServiceException($"Sheet:{nameof(MaxBodyBytes)} must not be negative (it is {MaxBodyBytes}).");
        if (MaxHeaderBytes < MaxRequestLineBytes)
            throw new SheetServiceException($"Sheet:{nameof(MaxHeaderBytes)} ({MaxHeaderBytes}) must be at least Sheet:{nameof(MaxRequestLineBytes)} ({MaxRequestLineBytes}).");
    }

    private static void Positive(string name, int value)
    {
        if (value <= 0) throw new SheetServiceException($"Sheet:{name} must be a positive number (it is {value}).");
    }
}

/// <summary>A setting, the sheet file or the database is unusable: the message says which and why.</summary>
public sealed class SheetServiceException(string message, Exception? inner = null) : Exception(message, inner);
