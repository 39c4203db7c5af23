/*
 * Answers the sheet service's GET requests. Handle parses the query, checks the pass phrase and
 * the named parameters, then passes on to Read for a sheet's rows or to Record for a new
 * statistics row; both go through the shared SheetStore. Each check that fails writes its own
 * answer and returns at once, so a request gets one answer. No request's data is kept in fields,
 * because one instance serves concurrent requests. Exceptions of the store are not caught here:
 * the host's middleware turns them into a 503 or 500.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Strikeclock.SheetService;

/// <summary>
/// The two request forms, both plain GETs:
/// <c>?ssid=ID&amp;sheet=NAME&amp;pass=PHRASE&amp;action=GetData</c> answers the sheet's rows as a JSON array of objects;
/// <c>?ssid=ID&amp;sheet=Statistics&amp;pass=PHRASE&amp;val1=TEXT&amp;val2=NUMBER&amp;action=SetData</c> appends a record
/// and answers "RCVD OK". A wrong or missing pass phrase is answered with the JSON string "Incorrect Password."
/// (status 200, which is how the game tells a refusal from a transfer error). Other faults get a 4xx status with a
/// line of plain text.
/// </summary>
public sealed class SheetRequests(SheetStore store, SheetServiceOptions options, PassPhrase passPhrase, TimeProvider clock, ILogger<SheetRequests> log)
{
    /// <summary>
    /// The quotes belong to the text: they make the body a JSON string, as its content type says.
    /// </summary>
    public const string RefusedAnswer = "\"Incorrect Password.\"";
    public const string RecordedAnswer = "RCVD OK";
    /// <summary>
    /// Actions are matched with their case, so "getdata" counts as unknown.
    /// </summary>
    public const string GetData = "GetData";
    public const string SetData = "SetData";

    public async Task Handle(HttpContext context)
    {
        // A null result comes with the error set, which is why error! below holds.
        var parameters = RequestParameters.Parse(context.Request.QueryString.Value, out var error);
        if (parameters == null)
        {
            await Fail(context, StatusCodes.Status400BadRequest, error!);
            return;
        }
        var action = parameters["action"];
        // Checked before action, ssid and sheet, so that answers about those go only to a caller
        // who knows the phrase. A missing pass is null, which never matches.
        if (!passPhrase.Matches(parameters["pass"]))
        {
            log.LogInformation("Refused a {Action} request from {Address}: wrong or missing pass phrase.", Printable(action ?? "(no action)"), Address(context));
            await Answer(context, StatusCodes.Status200OK, "application/json; charset=utf-8", RefusedAnswer);
            return;
        }
        string? spreadsheet = parameters["ssid"], sheet = parameters["sheet"];
        if (action != GetData && action != SetData)
        {
            await Fail(context, StatusCodes.Status400BadRequest, action == null
                ? "The request has no action; use action=GetData or action=SetData."
                : $"Unknown action \"{action}\"; use GetData or SetData.");
            return;
        }
        // "ssid=" parses to an empty text and is refused just like a missing one.
        if (string.IsNullOrEmpty(spreadsheet) || string.IsNullOrEmpty(sheet))
        {
            await Fail(context, StatusCodes.Status400BadRequest, "The request must name the spreadsheet (ssid) and the sheet (sheet).");
            return;
        }
        // Only the two known actions get this far, so the else branch is SetData.
        if (action == GetData) await Read(context, spreadsheet, sheet);
        else await Record(context, spreadsheet, sheet, parameters["val1"], parameters["val2"]);
    }

    private async Task Read(HttpContext context, string spreadsheet, string sheet)
    {
        if (sheet == options.StatisticsSheet)
        {
            await Fail(context, StatusCodes.Status403Forbidden, $"Sheet \"{sheet}\" only takes records; it is not read back.");
            return;
        }
        // The whole answer is collected before anything is sent: whether the sheet exists is known
        // only once ReadAsync ends, and a 404 status can't be set after the body has begun. The
        // pooled buffer goes back when the method ends, so the write below must be awaited.
        using var body = new PooledUtf8Body();
        body.Append((byte)'[');
        int rows = 0;
        var lookup = await store.ReadAsync(spreadsheet, sheet, row =>
        {
            // The comma goes before each row but the first: two rows give [{..},{..}], none give
            // [].
            if (rows++ > 0) body.Append((byte)',');
            body.Append(row);
        }, context.RequestAborted);
        if (lookup != SheetLookup.Found)
        {
            await NotFound(context, lookup, spreadsheet, sheet);
            return;
        }
        body.Append((byte)']');
        log.LogDebug("Sent {Rows} rows of {Spreadsheet}/{Sheet} to {Address}.", rows, Printable(spreadsheet), Printable(sheet), Address(context));
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.Memory, context.RequestAborted);
    }

    private async Task Record(HttpContext context, string spreadsheet, string sheet, string? value1, string? value2)
    {
        if (sheet != options.StatisticsSheet)
        {
            await Fail(context, StatusCodes.Status403Forbidden, $"Sheet \"{sheet}\" takes no records; records go to \"{options.StatisticsSheet}\".");
            return;
        }
        // Only absent values are refused; "val1=" gives an empty text and is stored. Neither value
        // is checked to be a number.
        if (value1 == null || value2 == null)
        {
            await Fail(context, StatusCodes.Status400BadRequest, "A record needs both val1 and val2.");
            return;
        }
        foreach (var (name, value) in new[] { ("val1", value1), ("val2", value2) })
        {
            // Counts UTF-16 units after percent-decoding: %C3%A9 is six characters in the address
            // but one here. A value exactly at the limit passes.
            if (value.Length > options.MaxRecordValueLength)
            {
                await Fail(context, StatusCodes.Status400BadRequest, $"{name} is {value.Length} characters long; at most {options.MaxRecordValueLength} are taken.");
                return;
            }
        }
        var row = RecordRow(clock.GetUtcNow(), value1, value2);
        // False is answered as an unknown spreadsheet, since the sheet's name was already checked
        // above.
        if (!await store.AppendAsync(spreadsheet, sheet, row, context.RequestAborted))
        {
            await NotFound(context, SheetLookup.NoSpreadsheet, spreadsheet, sheet);
            return;
        }
        log.LogInformation("Stored a record in {Spreadsheet}/{Sheet} from {Address}.", Printable(spreadsheet), Printable(sheet), Address(context));
        await Answer(context, StatusCodes.Status200OK, "text/plain; charset=utf-8", RecordedAnswer);
    }

    /// <summary>A statistics record as its sheet keeps it: when it came, and the two values as they were sent.</summary>
    public static string RecordRow(DateTimeOffset received, string value1, string value2)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer; reading the
        // buffer before that would miss text.
        using (var w = new Utf8JsonWriter(buffer, SheetFile.RowWriting))
        {
            w.WriteStartObject();
            // Converted to UTC and cut to whole seconds: 14:00:05.9 at +02:00 becomes 12:00:05Z.
            // The invariant culture keeps the calendar and separators the same on every machine.
            w.WriteString("Received", received.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("val1", value1);
            w.WriteString("val2", value2);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private Task NotFound(HttpContext context, SheetLookup lookup, string spreadsheet, string sheet) =>
        Fail(context, StatusCodes.Status404NotFound, lookup == SheetLookup.NoSpreadsheet
            ? $"There is no spreadsheet \"{spreadsheet}\"."
            : $"Spreadsheet \"{spreadsheet}\" has no sheet \"{sheet}\".");

    private Task Fail(HttpContext context, int status, string message)
    {
        // Printable changes only the logged copy; the client gets the message as it is.
        log.LogInformation("Answered {Status} to {Address}: {Message}", status, Address(context), Printable(message));
        return Answer(context, status, "text/plain; charset=utf-8", message);
    }

    private static Task Answer(HttpContext context, int status, string contentType, string body)
    {
        // The length header counts bytes, not characters: "é" is one character but two bytes.
        // Status and headers are set before the write, which sends them.
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>Text from a request as it may go into the log: no line breaks or other control characters that could fake a line.</summary>
    public static string Printable(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? '?' : c)) : text;

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "(unknown)";
}
