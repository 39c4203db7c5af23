using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Client of the remote sheet service: once per start it fetches the rows of one worksheet, picks the row of this
/// application and stores its more-games links, picture addresses and latest version in the preference store,
/// where the update prompt and the catalogue read them. Every stage leaves its text in <see cref="currentStatus"/>.
/// </summary>
[ActsOnPreferences("stores the catalogue's links and the latest version")]
public partial class RemoteSheetConnector : Component
{
    public string webServiceUrl = "";
    public string spreadsheetId = "";
    public string worksheetName = "";
    /// <summary>The pass phrase the service checks. It never reaches the log: addresses are logged without it.</summary>
    public string password = "";
    /// <summary>Longest wait for an answer, in real seconds (a paused game still gives up).</summary>
    public float maxWaitTime = 10f;
    public string statisticsWorksheetName = "Statistics";
    /// <summary>Writes each request address (without the pass phrase) to the log.</summary>
    public bool debugMode;
    public string currentStatus = "Offline";
    /// <summary>The rows of the last successful retrieval.</summary>
    public JsonElement[]? ssObjects;
    /// <summary>Sends statistics records; cleared at start-up, and nothing in the game sets it.</summary>
    public bool saveToGS;
    /// <summary>An answer longer than this is not read; it ends like any answer that is not a list of rows.</summary>
    public int maxAnswerBytes = 1024 * 1024;

    public const string RefusedAnswer = "\"Incorrect Password.\"";
    public const string MoreGamesLinksKey = "MoreGamesLinks";
    public const string MoreGameImageLinkKey = "MoreGameImageLink";
    public const string VersionKey = "Version";
    /// <summary>A row whose identifier is this serves every application that has no row of its own.</summary>
    public const string DefaultRowIdentifier = "*";

    private Step? _retrieval;

    /// <summary>True while a retrieval is waiting for its answer.</summary>
    public bool IsRetrieving => _retrieval is { Done: false };

    protected override void OnCreated()
    {
        currentStatus = "Offline";
        saveToGS = false;
    }

    /// <summary>Starts a retrieval; while one is still running, a second call joins it instead of starting another.</summary>
    public void Connect()
    {
        if (IsRetrieving) return;
        _retrieval = StartStep(GetData());
    }

    /// <summary>The address of the read request; every value is percent-encoded.</summary>
    public string ReadAddress =>
        webServiceUrl + "?ssid=" + Escape(spreadsheetId) + "&sheet=" + Escape(worksheetName) + "&pass=" + Escape(password) + "&action=GetData";

    public string StatisticsAddress(string ballName, float collisionMagnitude) =>
        webServiceUrl + "?ssid=" + Escape(spreadsheetId) + "&sheet=" + Escape(statisticsWorksheetName) + "&pass=" + Escape(password) +
        "&val1=" + Escape(ballName) + "&val2=" + Escape(ShortNumber.Of(collisionMagnitude)) + "&action=SetData";

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>The retrieval step.</summary>
    internal IEnumerator GetData()
    {
        var address = ReadAddress;
        if (debugMode) Log.Info("Connecting to webservice on " + Withheld(address));
        var clock = new RequestClock(Time);
        if (ServiceAddressProblem() is { } problem)
        {
            currentStatus = "Stablishing Connection... ";
            Fail(ConnectionError(clock.Elapsed, problem));
            yield break;
        }
        var request = World.Downloads.GetText(address, this, maxBytes: maxAnswerBytes);
        currentStatus = "Stablishing Connection... ";
        yield return WaitFor(request, clock, report: true);

        if (clock.TimedOut || !request.IsDone || (request.Error != null && !request.ExceededSizeLimit))
        {
            // A service that is simply not running (nothing listens there) is no fault of the game's: the catalogue
            // shows its own pictures, and the log says so plainly.
            Fail(ConnectionError(clock.Elapsed, clock.TimedOut ? "" : Withheld(request.Error ?? "")), asError: !(request.IsDone && request.Refused));
            yield break;
        }

        if (request.ExceededSizeLimit)
        {
            Log.Info(Seconds(clock.Elapsed) + " : " + $"(an answer of more than {maxAnswerBytes} bytes, not read)");
            currentStatus = "Connection stablished, parsing data...";
            Fail("Data error: could not parse retrieved data as json.");
            yield break;
        }

        var answer = request.Text ?? "";
        Log.Info(Seconds(clock.Elapsed) + " : " + OneLine(answer));
        currentStatus = "Connection stablished, parsing data...";

        if (answer == RefusedAnswer)
        {
            Fail("Connection error: Incorrect Password.");
            yield break;
        }

        var rows = ParseRows(answer);
        if (rows == null)
        {
            Fail("Data error: could not parse retrieved data as json.");
            yield break;
        }

        ssObjects = rows;
        currentStatus = "Data Successfully Retrieved!";
        LoadDataContainer(rows);
    }

    private string ConnectionError(float elapsed, string error) => "Connection error after" + Seconds(elapsed) + "seconds: " + error;

    private void Fail(string status, bool asError = true)
    {
        currentStatus = status;
        if (asError) Log.Error(status);
        else Log.Info(status + " (the sheet service is not running; the catalogue keeps its own pictures)");
    }

    /// <summary>Why the service address cannot be asked (only absolute http and https addresses go out); null when it can.</summary>
    private string? ServiceAddressProblem()
    {
        if (Uri.TryCreate(webServiceUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host != "")
            return null;
        return $"the web service address \"{OneLine(webServiceUrl)}\" is not an absolute http or https address.";
    }

    /// <summary>The answer as rows when it is a JSON array; null for anything else (an object, broken or too deeply nested text).</summary>
    public static JsonElement[]? ParseRows(string answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Stores the values of this application's row (or of the default row); nothing when the sheet has neither.</summary>
    public void LoadDataContainer(JsonElement[] rows)
    {
        Log.Info("Lenght count " + rows.Length);
        if (rows.Length == 0) return;

        var identifier = World.Application.Identifier;
        var row = FindRow(rows, identifier);
        if (row == null)
        {
            row = FindRow(rows, DefaultRowIdentifier);
            if (row == null)
            {
                Log.Warning($"The sheet has no row for {identifier} and no default row (\"{DefaultRowIdentifier}\"); nothing is stored.");
                return;
            }
        }
        Log.Info("cubdle identifier " + OneLine(TextOf(row.Value, "bundleIdentifier")!));

        var links = TextOf(row.Value, "MoreGamesLink");
        var images = TextOf(row.Value, "moreGamesImageLink");
        var version = TextOf(row.Value, "Version");

        // Links and pictures belong together: both are stored in one save, or neither.
        if (!string.IsNullOrEmpty(links) && !string.IsNullOrEmpty(images))
            World.Prefs.Group(() =>
            {
                World.Prefs.SetString(MoreGamesLinksKey, links);
                World.Prefs.SetString(MoreGameImageLinkKey, images);
            });
        if (!string.IsNullOrEmpty(version)) World.Prefs.SetString(VersionKey, version);
        Log.Info("version " + OneLine(version ?? ""));
    }

    private static JsonElement? FindRow(JsonElement[] rows, string identifier)
    {
        foreach (var row in rows)
            if (row.ValueKind == JsonValueKind.Object && TextOf(row, "bundleIdentifier") == identifier) return row;
        return null;
    }

    /// <summary>A cell in its text form: a string as it is, a number as written, true or false; null when missing or not a plain value.</summary>
    public static string? TextOf(JsonElement row, string key)
    {
        if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    // ---- statistics records ----

    /// <summary>Sends one statistics record when sending is switched on; otherwise nothing.</summary>
    public void SaveDataOnTheCloud(string ballName, float collisionMagnitude)
    {
        if (saveToGS) StartStep(SendData(ballName, collisionMagnitude));
    }

    /// <summary>The sending step; its outcome (sent, refused, timed out) changes nothing.</summary>
    internal IEnumerator SendData(string ballName, float collisionMagnitude)
    {
        var address = StatisticsAddress(ballName, collisionMagnitude);
        if (debugMode) Log.Info("Connection String: " + Withheld(address));
        if (ServiceAddressProblem() != null) yield break;
        var request = World.Downloads.GetText(address, this, maxBytes: maxAnswerBytes);
        var clock = new RequestClock(Time);
        yield return WaitFor(request, clock, report: false);
        // The service answers "RCVD OK" or a refusal; either way nothing here changes.
    }

    // ---- waiting ----

    /// <summary>Real seconds since the frame in which a request started, counting that frame.</summary>
    private sealed class RequestClock
    {
        private readonly TimeState _time;
        private readonly double _from;
        public RequestClock(TimeState time) { _time = time; _from = time.RealNow - time.UnscaledDelta; }
        public float Elapsed => (float)(_time.RealNow - _from);
        public bool TimedOut;
    }

    /// <summary>Waits frame by frame until the request is done or the longest wait has passed; a request that ran out of time is cancelled.</summary>
    private IEnumerator WaitFor(Download request, RequestClock clock, bool report)
    {
        while (!request.IsDone)
        {
            if (clock.Elapsed >= maxWaitTime)
            {
                clock.TimedOut = true;
                request.Cancel();
                if (report)
                {
                    currentStatus = "Max wait time reached, connection aborted.";
                    Log.Info(currentStatus);
                }
                yield break;
            }
            yield return null;
        }
    }

    private static string Seconds(float s) => ShortNumber.Of(s);

    /// <summary>Any text with the value after "pass=" in an address withheld.</summary>
    public static string Withheld(string text) => PassValue().Replace(text, "$1***");

    [GeneratedRegex(@"([?&]pass=)[^&#\s""']*")]
    private static partial Regex PassValue();

    /// <summary>Text from outside on one log line: line breaks and other control characters become spaces.</summary>
    internal static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.ToString();
    }
}

/// <summary>
/// Sample: reports each collision of its object to the sheet service as a statistics record (which the connector
/// only sends when sending is switched on). Colliders tell it with the message "OnCollisionEnter" and the
/// collision's relative velocity.
/// </summary>
public class BounceCounter : Component
{
    public bool trackBounces = true;
    public RemoteSheetConnector? conn;

    public void OnCollisionEnter(System.Numerics.Vector3 relativeVelocity)
    {
        if (trackBounces) conn?.SaveDataOnTheCloud(Object.Name, relativeVelocity.Length());
    }
}
