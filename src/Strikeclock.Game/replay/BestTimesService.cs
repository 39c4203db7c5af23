using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>How far a level's table has come: read, or why it is not.</summary>
public enum BoardState { Unknown, Loading, Ready, Refused, Unreachable, Unreadable }

public sealed record BoardEntry(int Rank, string Player, int Seconds, int Stars);

/// <summary>A level's best-times table as the service last gave it; <see cref="Version"/> goes up with every change.</summary>
public sealed class Board
{
    public int Version { get; private set; }
    public BoardState State { get; set { field = value; Version++; } } = BoardState.Unknown;
    /// <summary>Why the table is not shown, in words for the player.</summary>
    public string Message { get; set { field = value; Version++; } } = "";
    public IReadOnlyList<BoardEntry> Top { get; set { field = value; Version++; } } = Array.Empty<BoardEntry>();
    /// <summary>The player's own time and rank; null when the player has none in the table.</summary>
    public BoardEntry? Mine { get; set { field = value; Version++; } }
    /// <summary>What became of the last best time sent from this level ("" when none was sent in this run).</summary>
    public string Sent { get; set { field = value; Version++; } } = "";
    public bool Sending { get; set { field = value; Version++; } }
}

/// <summary>
/// The game's side of the service's best-times tables: it sends a new personal best's replay (the service plays it
/// and keeps the time only when it reproduces it), reads a level's ten best with the player's rank, and fetches the
/// table's best run for the ghost. Every answer is checked before it is shown: a refusal, a service that cannot be
/// reached and an answer that does not read each say so, never as an empty table. Long-lived, beside the sheet connector.
/// </summary>
[ActsOnPreferences("stores the player's name for the best-times tables and sends the player's best runs")]
public sealed partial class BestTimesService : Component
{
    /// <summary>The service's address; empty: the service of the sheet connector beside it (its address without "exec").</summary>
    public string serviceUrl = "";
    /// <summary>Longest wait for an answer, in real seconds.</summary>
    public float maxWaitTime = 10f;
    public int maxAnswerBytes = 64 * 1024;

    public const string PlayerNameKey = "PlayerName";
    public const int MaxNameLength = 16;

    private static readonly ConditionalWeakTable<World, BestTimesService> Services = new();
    private readonly Dictionary<int, Board> _boards = new();
    private readonly Dictionary<int, Replay?> _ghosts = new();
    private readonly HashSet<int> _ghostAsked = new();
    /// <summary>Best times sent and answered in this run (level, seconds, name): not sent again.</summary>
    private readonly HashSet<(int, int, string)> _answered = new();

    /// <summary>The service client of <paramref name="world"/>, or null when the running scenes have none (or it is switched off).</summary>
    public static BestTimesService? Of(World world) => Services.TryGetValue(world, out var s) && s.IsActiveAndEnabled ? s : null;

    protected override void OnCreated()
    {
        if (Of(World) is { } other && other != this) return;   // the catalogue's copy that is destroyed again
        Services.AddOrUpdate(World, this);
    }

    protected override void OnDestroyed()
    {
        if (Services.TryGetValue(World, out var s) && s == this) Services.Remove(World);
    }

    public Board BoardOf(int level)
    {
        if (!_boards.TryGetValue(level, out var b)) _boards[level] = b = new Board();
        return b;
    }

    /// <summary>The service's root ("http://host:port/"), or null when none is set or it is not an http(s) address.</summary>
    public Uri? ServiceRoot
    {
        get
        {
            var text = serviceUrl;
            if (string.IsNullOrWhiteSpace(text)) text = GetComponent<RemoteSheetConnector>()?.webServiceUrl ?? "";
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
            // The connector's address ends in its request ("/exec"); the tables sit beside it.
            return string.IsNullOrWhiteSpace(serviceUrl) ? new Uri(uri, ".") : new Uri(uri.AbsoluteUri.TrimEnd('/') + "/");
        }
    }

    private bool Configured => ServiceRoot != null;

    private string Address(int level, string tail) => new Uri(ServiceRoot!, "besttimes/" + (level + 1).ToString(CultureInfo.InvariantCulture)).AbsoluteUri + tail;

    // ---- the player's name ----

    [GeneratedRegex("^[A-Z0-9 ]{1,16}$")]
    private static partial Regex NameRule();

    /// <summary>The name the tables show for this player: the stored one, else a new "PLAYER 1234" that is stored.</summary>
    public static string PlayerName(World world)
    {
        var stored = world.Prefs.GetString(PlayerNameKey, "");
        if (IsName(stored)) return stored;
        // Four digits from the wall clock at the first need: a name to start with, which the player may change.
        var name = "PLAYER " + (world.WallClock.Now.Ticks / TimeSpan.TicksPerMillisecond % 9000 + 1000).ToString(CultureInfo.InvariantCulture);
        world.Prefs.SetString(PlayerNameKey, name);
        world.Prefs.Save();
        return name;
    }

    /// <summary>Capital letters, digits and single spaces, 1 to 16, neither starting nor ending with a space.</summary>
    public static bool IsName(string s) => NameRule().IsMatch(s) && s.Trim() == s && !s.Contains("  ", StringComparison.Ordinal);

    // ---- the table ----

    /// <summary>Reads the level's table again; then, when the player's own best is better than the table's, sends it.</summary>
    public void Refresh(int level)
    {
        var b = BoardOf(level);
        if (!Configured) { b.State = BoardState.Unreachable; b.Message = "No table service is set for this game."; return; }
        if (b.State == BoardState.Loading) return;
        b.State = BoardState.Loading;
        b.Message = "Reading the table...";
        StartStep(ReadBoard(level, b));
    }

    private IEnumerator ReadBoard(int level, Board b)
    {
        var request = World.Downloads.GetText(Address(level, "?player=" + Uri.EscapeDataString(PlayerName(World))), this, maxBytes: maxAnswerBytes);
        foreach (var _ in Wait(request)) yield return null;
        if (!request.Succeeded)
        {
            Failed(b, request, "The table");
            yield break;
        }
        if (!TryParseBoard(request.Text ?? "", out var top, out var mine))
        {
            b.State = BoardState.Unreadable;
            b.Message = "The table's answer could not be read.";
            Log.Warning($"Best times of level {level + 1}: the answer could not be read.");
            yield break;
        }
        b.Top = top;
        b.Mine = mine;
        b.State = BoardState.Ready;
        b.Message = "";
        // A new best at the top of the table is a new ghost to fetch.
        if (top.Count > 0 && (!_ghosts.TryGetValue(level, out var g) || g?.Outcome.UsedSeconds != top[0].Seconds))
        {
            _ghosts.Remove(level);
            _ghostAsked.Remove(level);
        }
        SendBestIfBetter(level, b);
    }

    /// <summary>Waits for a request within <see cref="maxWaitTime"/> of real time, cancelling it past that.</summary>
    private IEnumerable<object?> Wait(Download request)
    {
        double start = Time.RealNow;
        while (!request.IsDone)
        {
            if (Time.RealNow - start > maxWaitTime) { request.Cancel(); break; }
            yield return null;
        }
    }

    /// <summary>A request that did not succeed: refused (the service's reason) or not reached.</summary>
    private void Failed(Board b, Download request, string what)
    {
        var reason = Reason(request.ErrorAnswer);
        if (request.StatusCode >= 400)
        {
            b.State = BoardState.Refused;
            b.Message = reason != null ? $"{what} refused: {reason}" : $"{what} refused (the service answered {request.StatusCode}).";
        }
        else
        {
            b.State = BoardState.Unreachable;
            b.Message = "The table service could not be reached.";
        }
        Log.Warning($"Best times: {b.Message} ({request.Error})");
    }

    /// <summary>The "reason" of a refusal's JSON, printable and short; null when there is none.</summary>
    private static string? Reason(string? answer)
    {
        if (string.IsNullOrEmpty(answer)) return null;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String)
                return Printable(r.GetString() ?? "", 200);
        }
        catch (JsonException) { }
        return null;
    }

    private static string Printable(string s, int max)
    {
        var chars = s.Where(c => !char.IsControl(c)).Take(max).ToArray();
        return new string(chars);
    }

    /// <summary>Reads {"top":[{rank, player, seconds, stars}...], "mine": {rank, seconds, stars} | null}, checking every value.</summary>
    public static bool TryParseBoard(string json, out List<BoardEntry> top, out BoardEntry? mine)
    {
        top = new List<BoardEntry>();
        mine = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("top", out var list) || list.ValueKind != JsonValueKind.Array) return false;
            foreach (var e in list.EnumerateArray())
            {
                if (top.Count == 10 || e.ValueKind != JsonValueKind.Object) return false;
                if (!Int(e, "rank", 1, int.MaxValue, out int rank) || !Int(e, "seconds", 0, 1_000_000, out int seconds) || !Int(e, "stars", 0, 3, out int stars)) return false;
                if (!e.TryGetProperty("player", out var p) || p.ValueKind != JsonValueKind.String) return false;
                var name = p.GetString() ?? "";
                if (name.Length is 0 or > 24 || name.Any(char.IsControl)) return false;
                top.Add(new BoardEntry(rank, name, seconds, stars));
            }
            if (root.TryGetProperty("mine", out var m) && m.ValueKind != JsonValueKind.Null)
            {
                if (m.ValueKind != JsonValueKind.Object || !Int(m, "rank", 1, int.MaxValue, out int rank) || !Int(m, "seconds", 0, 1_000_000, out int seconds) || !Int(m, "stars", 0, 3, out int stars)) return false;
                mine = new BoardEntry(rank, "", seconds, stars);
            }
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static bool Int(JsonElement e, string name, int min, int max, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max;
    }

    // ---- sending a best time ----

    /// <summary>Sends the level's kept best run when the table has no better time of the player's (once per run and time).</summary>
    private void SendBestIfBetter(int level, Board b)
    {
        if (ReplayFiles.FolderOf(World) is not { } folder) return;
        var best = ReplayFiles.Best(folder, level);
        if (best is not { Outcome.Result: TapeResult.Won } || best.Level != level) return;
        if (b.Mine is { } mine && (mine.Seconds < best.Outcome.UsedSeconds || (mine.Seconds == best.Outcome.UsedSeconds && mine.Stars >= best.Outcome.Stars))) return;
        if (best.GameVersion != World.Application.Version) return;   // the service plays only its own version's runs
        Submit(level, best);
    }

    /// <summary>Sends a won run as the player's best time on its level; its board says what came of it.</summary>
    public void Submit(int level, Replay run)
    {
        var b = BoardOf(level);
        var name = PlayerName(World);
        if (!Configured || b.Sending || _answered.Contains((level, run.Outcome.UsedSeconds, name))) return;
        b.Sending = true;
        b.Sent = "Sending your time to the table...";
        StartStep(Send(level, run, name, b));
    }

    private IEnumerator Send(int level, Replay run, string name, Board b)
    {
        var address = Address(level, "?player=" + Uri.EscapeDataString(name));
        var request = World.Downloads.Post(address, ReplayFile.Write(run), "application/octet-stream", this, maxAnswerBytes);
        // The service plays the whole run before it answers.
        foreach (var _ in Wait(request)) yield return null;
        b.Sending = false;
        if (request.Succeeded)
        {
            _answered.Add((level, run.Outcome.UsedSeconds, name));
            b.Sent = $"Your {run.Outcome.UsedSeconds} s was checked and is in the table.";
            Log.Info($"Best times: level {level + 1}, {run.Outcome.UsedSeconds} s checked by the service.");
            if (b.State != BoardState.Loading) Refresh(level);
            yield break;
        }
        var reason = Reason(request.ErrorAnswer);
        if (request.StatusCode >= 400)
        {
            // A refusal stands for this run; a busy service (429, 503) may take it next time.
            if (request.StatusCode is not (429 or 503)) _answered.Add((level, run.Outcome.UsedSeconds, name));
            b.Sent = "The table refused your run: " + (reason ?? $"the service answered {request.StatusCode}.");
        }
        else b.Sent = "The table service could not be reached; your time is sent when you next open the table.";
        Log.Warning($"Best times: level {level + 1}: {b.Sent} ({request.Error})");
    }

    // ---- the ghost of the table's best ----

    /// <summary>The table's best run of the level, once fetched (the first ask starts the fetch); null until then or when there is none.</summary>
    public Replay? Ghost(int level)
    {
        if (_ghosts.TryGetValue(level, out var g)) return g;
        // Asked each frame while a mission or the board waits for it: the address is worked out only for the first ask.
        if (!_ghostAsked.Contains(level) && Configured && _ghostAsked.Add(level)) StartStep(FetchGhost(level));
        return null;
    }

    private IEnumerator FetchGhost(int level)
    {
        var request = World.Downloads.GetBytes(Address(level, "/ghost"), this);
        foreach (var _ in Wait(request)) yield return null;
        if (!request.Succeeded || request.Bytes is not { } bytes)
        {
            if (request.StatusCode != 404) Log.Info($"Best times: no ghost for level {level + 1} ({request.Error}).");
            yield break;
        }
        try
        {
            var r = ReplayFile.Read(bytes);
            _ghosts[level] = r.Level == level && r.Outcome.Result == TapeResult.Won ? r : null;
        }
        catch (ReplayFormatException e) { Log.Warning($"Best times: the ghost of level {level + 1} was refused: {e.Message}"); }
    }
}
