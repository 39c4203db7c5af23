using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// A list of entries in the game's content (lists/NAME.jsonc): { "defaults": { key: value, ... }, "entries": [ { key:
/// value, ... }, ... ] }, for what a scene shows once per entry (the guns of the shop, the levels). An entry's value
/// of a key is its own, else the list's default; every entry also has "index" (0 for the first) and "number" (1 for
/// the first), which it may not set itself.
/// </summary>
public sealed class ContentList
{
    private readonly JsonElement[] _entries;
    private readonly JsonElement _defaults;

    private ContentList(string name, string fileName, JsonElement[] entries, JsonElement defaults)
    {
        Name = name; FileName = fileName; _entries = entries; _defaults = defaults;
    }

    public string Name { get; }
    public string FileName { get; }
    public int Count => _entries.Length;

    internal static ContentList Read(string name, string fileName, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad(fileName, "expected { \"defaults\": {...}, \"entries\": [...] }");
        JsonElement entries = default, defaults = default;
        foreach (var p in root.EnumerateObject())
        {
            if (p.NameEquals("entries")) entries = p.Value;
            else if (p.NameEquals("defaults")) defaults = p.Value;
            else throw Bad(fileName, $"unknown field \"{p.Name}\" (a list has \"defaults\" and \"entries\")");
        }
        if (entries.ValueKind != JsonValueKind.Array) throw Bad(fileName, "field \"entries\": expected a list of entries");
        if (defaults.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object)) throw Bad(fileName, "field \"defaults\": expected a record");
        var list = entries.EnumerateArray().ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].ValueKind != JsonValueKind.Object) throw Bad(fileName, $"entry {i + 1}: expected a record");
            foreach (var p in list[i].EnumerateObject())
                if (p.Name is "index" or "number") throw Bad(fileName, $"entry {i + 1}: \"{p.Name}\" is the entry's place in the list and cannot be set");
        }
        return new ContentList(name, fileName, list, defaults);
    }

    private static SceneDataException Bad(string fileName, string problem) => new($"{fileName}: {problem}");

    /// <summary>Entry <paramref name="index"/>'s value of <paramref name="key"/>: its own, the list's default, or its place.</summary>
    internal bool TryGet(int index, string key, out JsonElement value, out int place)
    {
        place = -1;
        if (_entries[index].TryGetProperty(key, out value)) return true;
        if (_defaults.ValueKind == JsonValueKind.Object && _defaults.TryGetProperty(key, out value)) return true;
        if (key == "index") { place = index; return true; }
        if (key == "number") { place = index + 1; return true; }
        return false;
    }
}

/// <summary>
/// Repeats in the game's scene data. In any list of a scene or a template (its objects, an object's children, a
/// list-valued field), the item { "repeat": "LIST", "each": X } stands for one copy of X per entry of the content
/// list LIST, in the list's order. Inside X, a text that is exactly "{key}" becomes the entry's value of that key,
/// whatever it is (a number, a list, a record, a text); "{key}" inside a longer text is replaced by the value as text.
/// Names of fields are taken as they are. Repeats are worked out once, when the file is first read, so the scene
/// reader only ever sees plain data. A content package cannot repeat: the lists are the game's own.
/// </summary>
internal static class Repeats
{
    public static SceneFile Expand(SceneFile file, ContentLibrary content)
    {
        if (!Contains(file.Root)) return file;
        if (file.Package != null)
            throw new SceneDataException($"{file.FileName}: a content package cannot repeat over the game's lists.");
        return new SceneFile(file.Name, file.FileName, ContentLibrary.Parse(Write(file.Root, file.FileName, content), file.FileName), file.Package);
    }

    /// <summary>Scene data of the game's own kept elsewhere than scenes/ and templates/, as text with its repeats worked out.</summary>
    public static string Expand(string text, string fileName, ContentLibrary content)
    {
        var root = ContentLibrary.Parse(text, fileName);
        return Contains(root) ? Encoding.UTF8.GetString(Write(root, fileName, content).Span) : text;
    }

    private static ReadOnlyMemory<byte> Write(JsonElement root, string fileName, ContentLibrary content)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) new Expansion(content, fileName).Write(w, root, "");
        return buffer.WrittenMemory;
    }

    private static bool Contains(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) if (Contains(p.Value)) return true;
                return false;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) if (IsRepeat(item) || Contains(item)) return true;
                return false;
            default:
                return false;
        }
    }

    private static bool IsRepeat(JsonElement item) => item.ValueKind == JsonValueKind.Object && item.TryGetProperty("repeat", out _);

    private sealed class Expansion(ContentLibrary content, string fileName)
    {
        private ContentList? _list;
        private int _entry;

        /// <param name="where">The path of the object being written (its names from the file's root), for errors.</param>
        public void Write(Utf8JsonWriter w, JsonElement e, string where)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                        where = where.Length == 0 ? Text(n.GetString()!, where) : where + "/" + Text(n.GetString()!, where);
                    w.WriteStartObject();
                    foreach (var p in e.EnumerateObject())
                    {
                        w.WritePropertyName(p.Name);
                        Write(w, p.Value, where);
                    }
                    w.WriteEndObject();
                    break;
                case JsonValueKind.Array:
                    w.WriteStartArray();
                    foreach (var item in e.EnumerateArray())
                    {
                        if (IsRepeat(item)) Repeat(w, item, where);
                        else Write(w, item, where);
                    }
                    w.WriteEndArray();
                    break;
                case JsonValueKind.String when _list != null:
                    String(w, e.GetString()!, where);
                    break;
                default:
                    e.WriteTo(w);
                    break;
            }
        }

        private void Repeat(Utf8JsonWriter w, JsonElement item, string where)
        {
            JsonElement listName = default, each = default;
            foreach (var p in item.EnumerateObject())
            {
                if (p.NameEquals("repeat")) listName = p.Value;
                else if (p.NameEquals("each")) each = p.Value;
                else throw Err(where, $"unknown field \"{p.Name}\" of a repeat (it has \"repeat\": a list's name, and \"each\": what is repeated)");
            }
            if (listName.ValueKind != JsonValueKind.String || each.ValueKind == JsonValueKind.Undefined)
                throw Err(where, "a repeat needs \"repeat\": a list's name, and \"each\": what is repeated");
            if (_list != null) throw Err(where, $"a repeat inside the repeat over \"{_list.Name}\"");
            var name = listName.GetString()!;
            var list = content.GetList(name) ?? throw Err(where, $"repeat: there is no list \"{name}\"");
            _list = list;
            try
            {
                for (_entry = 0; _entry < list.Count; _entry++) Write(w, each, where);
            }
            finally { _list = null; }
        }

        /// <summary>A text inside a repeat: exactly "{key}" is the entry's value; otherwise each "{key}" is replaced by its text.</summary>
        private void String(Utf8JsonWriter w, string s, string where)
        {
            if (s.Length > 2 && s[0] == '{' && s[^1] == '}' && IsKey(s.AsSpan(1, s.Length - 2)))
            {
                if (Value(s[1..^1], where, out var place) is { } v) v.WriteTo(w);
                else w.WriteNumberValue(place);
                return;
            }
            w.WriteStringValue(Text(s, where));
        }

        private string Text(string s, string where)
        {
            if (_list == null || !s.Contains('{')) return s;
            var sb = new StringBuilder(s.Length + 16);
            int i = 0;
            while (i < s.Length)
            {
                int open = s.IndexOf('{', i);
                int close = open < 0 ? -1 : s.IndexOf('}', open + 1);
                if (close < 0 || !IsKey(s.AsSpan(open + 1, close - open - 1)))
                {
                    int upTo = open < 0 ? s.Length : open + 1;
                    sb.Append(s, i, upTo - i);
                    i = upTo;
                    continue;
                }
                sb.Append(s, i, open - i);
                var key = s[(open + 1)..close];
                var v = Value(key, where, out var place);
                if (v == null) sb.Append(place.ToString(CultureInfo.InvariantCulture));
                else sb.Append(v.Value.ValueKind switch
                {
                    JsonValueKind.String => v.Value.GetString(),
                    JsonValueKind.Number => v.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw Err(where, $"\"{{{key}}}\" of entry {_entry + 1} of list \"{_list.Name}\" is not a text or a number and cannot stand inside a text"),
                });
                i = close + 1;
            }
            return sb.ToString();
        }

        /// <summary>The entry's value of <paramref name="key"/>; null for its place in the list (in <paramref name="place"/>).</summary>
        private JsonElement? Value(string key, string where, out int place)
        {
            if (!_list!.TryGet(_entry, key, out var v, out place))
                throw Err(where, $"\"{{{key}}}\": entry {_entry + 1} of list \"{_list.Name}\" ({_list.FileName}) has no \"{key}\", nor has the list's defaults");
            return place >= 0 ? null : v;
        }

        private static bool IsKey(ReadOnlySpan<char> s)
        {
            if (s.IsEmpty) return false;
            foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
            return true;
        }

        private SceneDataException Err(string where, string problem) => new($"{fileName}: {(where.Length == 0 ? "(root)" : where)}: {problem}");
    }
}
