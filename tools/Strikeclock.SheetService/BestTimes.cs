using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Strikeclock.Engine;
using Strikeclock.Game;

namespace Strikeclock.SheetService;

/// <summary>What a check found: the time and stars the replay reproduced, or why it was refused.</summary>
public sealed record CheckResult(bool Accepted, string Reason, int Seconds, int Stars, int Frames);

/// <summary>
/// Checks best times by playing their replays with the game's own simulation on the headless host, one at a time on a
/// thread of its own, off the request threads, from a bounded queue. One at a time: the game keeps its running mission
/// in class-wide fields, so two missions in one process would see each other; several copies of the service check in
/// parallel. A check has a frame budget and a wall-clock budget, and plays only numbers from the replay.
/// </summary>
public sealed class ReplayChecker : IAsyncDisposable
{
    private readonly Channel<(Replay Replay, TaskCompletionSource<CheckResult> Done)> _queue;
    private readonly SheetServiceOptions _options;
    private readonly string _contentFolder;
    private readonly Thread _worker;
    private readonly ILogger _log;
    private ContentLibrary? _content;
    private long _checks;
    private double _busySeconds;

    public ReplayChecker(SheetServiceOptions options, string contentRoot, ILogger<ReplayChecker> log)
    {
        _options = options;
        _log = log;
        _contentFolder = string.IsNullOrWhiteSpace(options.GameContent)
            ? Path.Combine(AppContext.BaseDirectory, "game-content")
            : Path.GetFullPath(options.GameContent, contentRoot);
        if (!File.Exists(Path.Combine(_contentFolder, "scenes", "Gameplay.jsonc")))
            throw new SheetServiceException($"The game's content folder {_contentFolder} has no mission scene (Sheet:GameContent).");
        _queue = Channel.CreateBounded<(Replay, TaskCompletionSource<CheckResult>)>(new BoundedChannelOptions(options.CheckQueue) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
        _worker = new Thread(Work) { IsBackground = true, Name = "replay checks" };
        _worker.Start();
    }

    /// <summary>The game version whose replays this service takes.</summary>
    public static string GameVersion => ApplicationService.BuildVersion;

    /// <summary>Checks done, and the seconds the checker spent on them.</summary>
    public (long Checks, double Seconds) Totals => (Interlocked.Read(ref _checks), Volatile.Read(ref _busySeconds));

    /// <summary>Queues a check; null when the queue is full.</summary>
    public Task<CheckResult>? Check(Replay replay)
    {
        var done = new TaskCompletionSource<CheckResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _queue.Writer.TryWrite((replay, done)) ? done.Task : null;
    }

    private void Work()
    {
        foreach (var (replay, done) in Drain())
        {
            var clock = Stopwatch.StartNew();
            CheckResult result;
            try { result = Play(replay, clock); }
            catch (Exception e)
            {
                _log.LogError("A replay's check failed: {Fault}", $"{e.GetType().Name}: {e.Message}");
                result = new CheckResult(false, "The replay could not be checked.", 0, 0, 0);
            }
            Interlocked.Increment(ref _checks);
            lock (this) _busySeconds += clock.Elapsed.TotalSeconds;
            done.TrySetResult(result);
        }
    }

    private IEnumerable<(Replay, TaskCompletionSource<CheckResult>)> Drain()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var item)) yield return item;
    }

    private CheckResult Play(Replay replay, Stopwatch clock)
    {
        _content ??= LoadContent();
        double budget = _options.CheckSeconds;
        var v = ReplayCheck.Play(replay, _content, _options.CheckFrames, () => clock.Elapsed.TotalSeconds > budget, GameVersion);
        if (!v.Reproduced) return new CheckResult(false, v.Problem, 0, 0, v.Frames);
        if (v.Outcome.Result != TapeResult.Won) return new CheckResult(false, "The replay does not end in a win.", 0, 0, v.Frames);
        return new CheckResult(true, "", v.Outcome.UsedSeconds, v.Outcome.Stars, v.Frames);
    }

    private ContentLibrary LoadContent()
    {
        var content = new ContentLibrary(new Strikeclock.Engine.Log(null, echoToConsole: false) { CaptureLimit = 0 });
        content.Components.RegisterAssembly(typeof(Strikeclock.Shooter.FpsPlayer).Assembly);
        content.Components.RegisterAssembly(typeof(MissionTape).Assembly);
        content.AddFolder(_contentFolder);
        return content;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.Run(() => _worker.Join(TimeSpan.FromSeconds(30)));
    }
}

/// <summary>
/// The best-times table of each level. POST /besttimes/LEVEL?player=NAME with a replay as the body: the service plays
/// it and keeps the time only when the run reproduces a win with that time and those stars. GET /besttimes/LEVEL
/// (?player=NAME) answers the ten best and the player's own time and rank as JSON; GET /besttimes/LEVEL/ghost the
/// replay of the best of them.
/// </summary>
public sealed partial class BestTimeRequests(SheetStore store, ReplayChecker checker, SheetServiceOptions options, ILogger<BestTimeRequests> log)
{
    public const string Path = "/besttimes";
    public const int MaxLevel = 999;

    [GeneratedRegex("^[A-Za-z0-9 _-]{1,24}$")]
    private static partial Regex PlayerName();

    public async Task Submit(HttpContext context, int level)
    {
        var player = context.Request.Query["player"].ToString();
        if (!ValidLevel(level) || !PlayerName().IsMatch(player))
        {
            await Answer(context, 400, Refusal("The level must be from 1 to 999 and the player's name 1 to 24 letters, digits, spaces, _ or -."));
            return;
        }
        var body = await ReadBody(context);
        if (body == null)
        {
            await Answer(context, 413, Refusal($"The replay is larger than the {options.MaxReplayBytes / 1024} KB a replay may be."));
            return;
        }
        Replay replay;
        try { replay = ReplayFile.Read(body); }
        catch (ReplayFormatException e)
        {
            await Answer(context, 422, Refusal(e.Message));
            return;
        }
        if (replay.Level != level - 1)
        {
            await Answer(context, 422, Refusal($"The replay is a run of level {replay.Level + 1}, not of level {level}."));
            return;
        }
        var check = checker.Check(replay);
        if (check == null)
        {
            context.Response.Headers.RetryAfter = "10";
            await Answer(context, 503, Refusal("Too many replays are waiting for their check; try again shortly."));
            return;
        }
        var result = await check.WaitAsync(context.RequestAborted);
        if (!result.Accepted || result.Seconds != replay.Outcome.UsedSeconds || result.Stars != replay.Outcome.Stars)
        {
            log.LogInformation("Refused a best time on level {Level}: {Reason}", level, SheetRequests.Printable(result.Reason));
            await Answer(context, 422, Refusal(result.Accepted ? "The replay does not reproduce the time it claims." : result.Reason));
            return;
        }
        bool kept = await store.KeepBestAsync(level, player, result.Seconds, result.Stars, body, context.RequestAborted);
        log.LogInformation("Checked a best time on level {Level}: {Seconds} s, {Stars} stars, {Frames} frames{Kept}.", level, result.Seconds, result.Stars, result.Frames, kept ? "" : " (not better than the stored one)");
        await Answer(context, 200, JsonSerializer.Serialize(new { accepted = true, seconds = result.Seconds, stars = result.Stars, best = kept }));
    }

    public async Task Read(HttpContext context, int level)
    {
        var player = context.Request.Query["player"].ToString();
        if (!ValidLevel(level) || (player.Length > 0 && !PlayerName().IsMatch(player)))
        {
            await Answer(context, 400, Refusal("The level must be from 1 to 999 and the player's name 1 to 24 letters, digits, spaces, _ or -."));
            return;
        }
        var (top, mine) = await store.BestTimesAsync(level, player.Length > 0 ? player : null, context.RequestAborted);
        // Equal times with equal stars share a rank, as the player's own rank counts them.
        var ranks = new int[top.Count];
        for (int i = 0; i < top.Count; i++)
            ranks[i] = i > 0 && top[i].Seconds == top[i - 1].Seconds && top[i].Stars == top[i - 1].Stars ? ranks[i - 1] : i + 1;
        await Answer(context, 200, JsonSerializer.Serialize(new
        {
            level,
            top = top.Select((t, i) => new { rank = ranks[i], player = t.Player, seconds = t.Seconds, stars = t.Stars }),
            mine = mine is { } m ? new { rank = m.Rank, seconds = m.Seconds, stars = m.Stars } : null,
        }));
    }

    /// <summary>GET /besttimes/LEVEL/ghost: the replay of the level's best time (404 while the table is empty), for a game to race.</summary>
    public async Task Ghost(HttpContext context, int level)
    {
        if (!ValidLevel(level))
        {
            await Answer(context, 400, Refusal("The level must be from 1 to 999."));
            return;
        }
        var replay = await store.BestReplayAsync(level, context.RequestAborted);
        if (replay == null)
        {
            await Answer(context, 404, Refusal($"Level {level} has no best time yet."));
            return;
        }
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = replay.Length;
        await context.Response.Body.WriteAsync(replay, context.RequestAborted);
    }

    private static bool ValidLevel(int level) => level is >= 1 and <= MaxLevel;

    private static string Refusal(string reason) => JsonSerializer.Serialize(new { accepted = false, reason });

    /// <summary>The body, or null when it is larger than a replay may be (read no further than that).</summary>
    private async Task<byte[]?> ReadBody(HttpContext context)
    {
        int max = options.MaxReplayBytes;
        if (context.Request.ContentLength > max) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        try
        {
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + n > max) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException) { return null; }   // past the server's limit
        return buffer.ToArray();
    }

    private static Task Answer(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(json);
    }
}
