using System.Text.Encodings.Web;
using System.Text.Json;

namespace Strikeclock.SheetService;

/// <summary>
/// The sheet file: one spreadsheet, its sheets, and each sheet's rows as objects of column name to cell value.
/// <code>
/// { "spreadsheetId": "strikeclock", "sheets": { "Games": [ { "bundleIdentifier": "com.example", "Version": "1.2" } ] } }
/// </code>
/// Comments and trailing commas are allowed, since people edit it by hand. Cells are strings, numbers, true/false or
/// null (a spreadsheet cell cannot hold a list or an object). Rows keep their column order.
/// </summary>
public sealed class SheetFile
{
    /// <summary>JSON as the service stores and sends it: compact, and without \u escapes for "&amp;" or non-ASCII text
    /// (the answers are JSON documents, never placed inside a page).</summary>
    public static readonly JsonWriterOptions RowWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public required string SpreadsheetId { get; init; }

    /// <summary>Sheet name to its rows, each row a compact JSON object, in file order.</summary>
    public required IReadOnlyList<(string Name, IReadOnlyList<string> Rows)> Sheets { get; init; }

    public int RowCount => Sheets.Sum(s => s.Rows.Count);

    /// <summary>Reads and checks the whole file; any fault throws with the file, sheet and row it is in.</summary>
    public static SheetFile Load(string path, string statisticsSheet)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SheetServiceException($"The sheet file {path} cannot be read: {e.Message}", e);
        }
        return Parse(text, path, statisticsSheet);
    }

    public static SheetFile Parse(string text, string path, string statisticsSheet)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw Fault(path, $"it is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(path, "it must be an object with \"spreadsheetId\" and \"sheets\"");
            if (!root.TryGetProperty("spreadsheetId", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString()))
                throw Fault(path, "\"spreadsheetId\" must be a non-empty text");
            if (!root.TryGetProperty("sheets", out var sheets) || sheets.ValueKind != JsonValueKind.Object)
                throw Fault(path, "\"sheets\" must be an object of sheet name to its rows");

            var result = new List<(string, IReadOnlyList<string>)>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var sheet in sheets.EnumerateObject())
            {
                if (sheet.Name.Length == 0) throw Fault(path, "a sheet has an empty name");
                if (!names.Add(sheet.Name)) throw Fault(path, $"sheet \"{sheet.Name}\" is given twice");
                if (sheet.Name == statisticsSheet)
                    throw Fault(path, $"sheet \"{sheet.Name}\" is the statistics sheet, which only the game's records fill");
                if (sheet.Value.ValueKind != JsonValueKind.Array) throw Fault(path, $"sheet \"{sheet.Name}\" must be an array of rows");
                var rows = new List<string>();
                int index = 0;
                foreach (var row in sheet.Value.EnumerateArray())
                {
                    index++;
                    rows.Add(RowText(row, path, sheet.Name, index));
                }
                result.Add((sheet.Name, rows));
            }
            return new SheetFile { SpreadsheetId = id.GetString()!, Sheets = result };
        }
    }

    private static string RowText(JsonElement row, string path, string sheet, int index)
    {
        string where = $"sheet \"{sheet}\", row {index}";
        if (row.ValueKind != JsonValueKind.Object) throw Fault(path, $"{where} must be an object of column name to cell value");
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, RowWriting))
        {
            w.WriteStartObject();
            foreach (var cell in row.EnumerateObject())
            {
                if (cell.Name.Length == 0) throw Fault(path, $"{where} has a column with an empty name");
                if (!columns.Add(cell.Name)) throw Fault(path, $"{where} has column \"{cell.Name}\" twice");
                if (cell.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    throw Fault(path, $"{where}, column \"{cell.Name}\" holds a list or an object; a cell holds text, a number, true/false or null");
                w.WritePropertyName(cell.Name);
                cell.Value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static SheetServiceException Fault(string path, string what) => new($"The sheet file {path} is not usable: {what}.");
}
