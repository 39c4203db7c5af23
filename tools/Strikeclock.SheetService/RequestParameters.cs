using System.Text;

namespace Strikeclock.SheetService;

/// <summary>
/// The parameters of a request address, read from the raw query. Values are percent-decoded as UTF-8; "+" stays a
/// plus sign (clients encode a space as %20), so a pass phrase with "+" in it survives a client that does not
/// encode it. A name given twice, a broken %-sequence, bytes that are not UTF-8, or a control character (NUL, line
/// breaks, ...) or lone surrogate in a name or value make the request unusable: no database ever sees such text.
/// </summary>
public sealed class RequestParameters
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly Dictionary<string, string> _values;

    private RequestParameters(Dictionary<string, string> values) => _values = values;

    public string? this[string name] => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads a raw query ("?a=1&amp;b=x%26y"); on failure <paramref name="error"/> says what is wrong.</summary>
    public static RequestParameters? Parse(string? rawQuery, out string? error)
    {
        error = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var query = (rawQuery ?? "").AsSpan();
        if (query.StartsWith("?")) query = query[1..];
        foreach (var range in query.Split('&'))
        {
            var part = query[range];
            if (part.IsEmpty) continue;
            int eq = part.IndexOf('=');
            var rawName = eq < 0 ? part : part[..eq];
            var rawValue = eq < 0 ? ReadOnlySpan<char>.Empty : part[(eq + 1)..];
            if (!TryDecode(rawName, out var name))
            {
                error = "A parameter name is not valid percent-encoded UTF-8.";
                return null;
            }
            if (Unacceptable(name) is { } bad)
            {
                error = $"A parameter name holds {bad}.";
                return null;
            }
            if (!TryDecode(rawValue, out var value))
            {
                error = $"The value of parameter \"{name}\" is not valid percent-encoded UTF-8.";
                return null;
            }
            if (Unacceptable(value) is { } badValue)
            {
                error = $"The value of parameter \"{name}\" holds {badValue}.";
                return null;
            }
            if (!values.TryAdd(name, value))
            {
                error = $"Parameter \"{name}\" is given more than once.";
                return null;
            }
        }
        return new RequestParameters(values);
    }

    /// <summary>Percent-decoding of one name or value; false when a %-sequence is broken or the bytes are not UTF-8.</summary>
    public static bool TryDecode(ReadOnlySpan<char> text, out string decoded)
    {
        if (text.IndexOf('%') < 0)
        {
            decoded = text.ToString();
            return true;
        }
        decoded = "";
        var bytes = new List<byte>(text.Length);
        Span<byte> one = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2])) return false;
                bytes.Add((byte)(Hex(text[i + 1]) << 4 | Hex(text[i + 2])));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                // Kestrel hands over a raw query as it came; anything outside ASCII is taken as its UTF-8 bytes.
                int n = char.IsHighSurrogate(c) && i + 1 < text.Length
                    ? Encoding.UTF8.GetBytes(text.Slice(i++, 2), one)
                    : Encoding.UTF8.GetBytes(text.Slice(i, 1), one);
                for (int k = 0; k < n; k++) bytes.Add(one[k]);
            }
        }
        try
        {
            decoded = StrictUtf8.GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>What in a decoded name or value is not taken ("control character U+0000"), or null when all is.</summary>
    private static string? Unacceptable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) return $"control character U+{(int)c:X4}";
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return $"a lone surrogate U+{(int)c:X4}";
        }
        return null;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
