using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pegfall.Server.Protocol;

/// <summary>
/// The one reader of JSON that arrives in requests, for both servers. A document is taken only when it is strict
/// UTF-8 within the size and depth limits and every name and text decodes (no lone surrogate escapes), with no name
/// repeated inside an object: anything else could read differently here and in the client or a log, or fail later
/// while a member is read. Once taken, its members read without surprises through <see cref="Text"/> and its kin.
/// </summary>
public static class StrictJson
{
    public const int MaxDepth = 16;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow };
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow };
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The document, or null when it breaks a rule above.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, int maxBytes)
    {
        if (utf8.Length == 0 || utf8.Length > maxBytes || !System.Text.Unicode.Utf8.IsValid(utf8) || !Holds(utf8)) return null;
        try
        {
            return JsonNode.Parse(utf8, documentOptions: DocumentOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A document carried inside a text field (the field's text came out of a strictly decoded body).</summary>
    public static JsonNode? Parse(string text, int maxBytes)
    {
        if (text.Length == 0 || text.Length > maxBytes) return null;
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
        return Parse(bytes, maxBytes);
    }

    public static JsonObject? ParseObject(ReadOnlySpan<byte> utf8, int maxBytes) => Parse(utf8, maxBytes) as JsonObject;

    private static bool Holds(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        // The names seen in each open object; null for an open array.
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        open.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        if (!open.Peek()!.Add(reader.GetString()!)) return false;
                        break;
                    case JsonTokenType.String:
                        reader.GetString();
                        break;
                }
            }
            // The reader itself refuses anything after the document.
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // A text that does not decode.
            return false;
        }
    }

    /// <summary>A text or number member as text (numbers as written); null when absent or of another kind.</summary>
    public static string? Text(JsonNode? n) => n switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => null,
    };

    /// <summary>A whole number written as a number or a text of digits, within the range; null otherwise.</summary>
    public static int? Int(JsonNode? n, int min, int max) =>
        Text(n) is { Length: <= 12 } t && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) && i >= min && i <= max
            ? i
            : null;
}
