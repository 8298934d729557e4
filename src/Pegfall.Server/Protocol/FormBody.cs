/*
 * Decodes a form body into named texts, which the Fields class then checks. TryParse is the way
 * in: it reads the bytes as UTF-8, splits them at & and =, and unescapes names and values,
 * stopping at the first fault with null and a name for it. Names are compared ordinally, so case
 * matters.
 */
using System.Text;

namespace Pegfall.Server.Protocol;

/// <summary>An application/x-www-form-urlencoded body, decoded. Repeated or undecodable fields make it malformed.</summary>
public sealed class FormBody
{
    private readonly Dictionary<string, string> _fields;

    private FormBody(Dictionary<string, string> fields) => _fields = fields;

    public IReadOnlyDictionary<string, string> Fields => _fields;

    public static readonly FormBody Empty = new(new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>Parses the body; on failure <paramref name="badField"/> names the field (or "body").</summary>
    public static FormBody? TryParse(ReadOnlySpan<byte> body, out string? badField)
    {
        badField = null;
        if (body.IsEmpty) return Empty;
        string text;
        try
        {
            // The second argument makes invalid bytes throw rather than turn into replacement
            // characters.
            text = new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            badField = "body";
            return null;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&'))
        {
            if (pair.Length == 0) continue;
            // The first = splits, so "a=b=c" gives a the value "b=c"; with no = the value is
            // empty.
            var eq = pair.IndexOf('=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? "" : pair[(eq + 1)..];
            var name = Decode(rawName);
            var value = Decode(rawValue);
            if (name is null || name.Length == 0)
            {
                badField = "body";
                return null;
            }
            // Repeats are found after decoding: "a=1&%61=2" is refused with badField "a".
            if (value is null || !fields.TryAdd(name, value))
            {
                badField = name;
                return null;
            }
        }
        return new FormBody(fields);
    }

    private static string? Decode(string s)
    {
        if (s.IndexOfAny(['+', '%']) < 0) return s;
        try
        {
            // Plus signs become spaces before unescaping, so a plus sent as %2B survives.
            return Uri.UnescapeDataString(s.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null means the field was not sent; one sent empty gives "".
    /// </summary>
    public string? Get(string name) => _fields.TryGetValue(name, out var v) ? v : null;

    public bool Has(string name) => _fields.ContainsKey(name);
}
