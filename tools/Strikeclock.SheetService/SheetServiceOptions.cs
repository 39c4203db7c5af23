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

    /// <summary>Largest replay a best time may be sent with, in bytes; larger ones are answered 413.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>Longest a replay's check may take, in seconds of the checker's time; a longer one is refused.</summary>
    public double CheckSeconds { get; set; } = 10;

    /// <summary>Most frames a replay's check plays (an hour at 120 frames a second).</summary>
    public int CheckFrames { get; set; } = 3600 * 120;

    /// <summary>Replays waiting for their check; more are answered 503.</summary>
    public int CheckQueue { get; set; } = 64;

    /// <summary>Best times one address may send per window (each costs a check); more are answered 429.</summary>
    public int SubmitPermits { get; set; } = 30;

    /// <summary>The game's content folder (its mission scene and templates); empty: the copy beside the service.</summary>
    public string GameContent { get; set; } = "";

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
        Positive(nameof(MaxReplayBytes), MaxReplayBytes);
        Positive(nameof(CheckFrames), CheckFrames);
        Positive(nameof(CheckQueue), CheckQueue);
        Positive(nameof(SubmitPermits), SubmitPermits);
        if (!(CheckSeconds > 0) || !double.IsFinite(CheckSeconds)) throw new SheetServiceException($"Sheet:{nameof(CheckSeconds)} must be a positive number (it is {CheckSeconds}).");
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
