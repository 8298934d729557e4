/*
 * Turns the decoded texts of a FormBody into checked values: text, whole and decimal numbers, JSON
 * and e-mail addresses. The readers throw a FieldException carrying the field's name when a value
 * breaks their limits, whereas IsEmail only answers yes or no. Text underlies the optional text,
 * JSON and e-mail readers, and StrictJson parses the JSON fields.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Pegfall.Server.Protocol;

/// <summary>A field that is missing, malformed or out of range; answered with code 422 naming it.</summary>
public sealed class FieldException(string field) : Exception("Invalid field " + field)
{
    public string Field { get; } = field;
}

/// <summary>Reads and checks request fields. Every failure throws <see cref="FieldException"/>.</summary>
public static partial class Fields
{
    /// <summary>
    /// Absent and empty count as the same: both throw when required and give "" otherwise, never
    /// null. Tabs and line breaks are control characters and are refused, which also holds for Json
    /// and Email since they read through here.
    /// </summary>
    public static string Text(FormBody form, string name, int maxLength = 64, bool required = true)
    {
        var v = form.Get(name);
        if (v is null || v.Length == 0)
        {
            if (required) throw new FieldException(name);
            return "";
        }
        if (v.Length > maxLength || v.Any(char.IsControl)) throw new FieldException(name);
        return v;
    }

    public static string? OptionalText(FormBody form, string name, int maxLength = 64)
    {
        var v = Text(form, name, maxLength, required: false);
        return v.Length == 0 ? null : v;
    }

    public static int Int(FormBody form, string name, int min, int max)
    {
        var v = form.Get(name);
        // Digits with an optional leading sign pass: "-5" does, "5.0" and " 5" do not. A number
        // too big for int fails the parse and throws like one outside the inclusive range.
        if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i < min || i > max)
            throw new FieldException(name);
        return i;
    }

    /// <summary>
    /// Only an absent or empty field gives null; a malformed one still throws.
    /// </summary>
    public static int? OptionalInt(FormBody form, string name, int min, int max) =>
        string.IsNullOrEmpty(form.Get(name)) ? null : Int(form, name, min, max);

    /// <summary>A decimal number as the client writes it ("2.50", "1,000.00" or "500").</summary>
    public static decimal Number(FormBody form, string name, decimal min, decimal max)
    {
        var v = form.Get(name);
        if (v is null || v.Length > 32
            || !decimal.TryParse(v, NumberStyles.Number, CultureInfo.InvariantCulture, out var d) || d < min || d > max)
            throw new FieldException(name);
        return d;
    }

    /// <summary>A collector map sent as a JSON object: multiplier text → token count.</summary>
    public static IReadOnlyDictionary<int, int> CountMap(FormBody form, string name)
    {
        // An absent field throws, but an empty one means an empty map.
        var v = form.Get(name) ?? throw new FieldException(name);
        var map = new Dictionary<int, int>();
        if (v.Length == 0) return map;
        if (StrictJson.Parse(v, MaxJsonFieldBytes) is not JsonObject obj) throw new FieldException(name);
        foreach (var (key, value) in obj)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var multiplier) || multiplier is < 1 or > 1000)
                throw new FieldException(name);
            var text = StrictJson.Text(value);
            // Names that differ as text can be the same number: "5" and "05" pass StrictJson's
            // repeat check, yet the second fails TryAdd here. Counts run from 0 to 1,000,000 and
            // may be JSON numbers or digit texts.
            if (text is null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                || count > 1_000_000 || !map.TryAdd(multiplier, count))
                throw new FieldException(name);
        }
        return map;
    }

    /// <summary>A JSON document kept as the client sent it, once the strict reader has taken it.</summary>
    public static string Json(FormBody form, string name, int maxLength)
    {
        var v = Text(form, name, maxLength);
        // The JSON literal null also parses to a null node, so it is refused too.
        return StrictJson.Parse(v, MaxJsonFieldBytes) is null ? throw new FieldException(name) : v;
    }

    private const int MaxJsonFieldBytes = 64 * 1024;

    /// <summary>The client's own e-mail check, case ignored.</summary>
    [GeneratedRegex(@"^\w+([-+.']\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();

    public static bool IsEmail(string s)
    {
        try
        {
            return s.Length <= 254 && EmailPattern().IsMatch(s);
        }
        catch (RegexMatchTimeoutException)
        {
            // A match that outlasts the pattern's 200 ms counts as no address instead of escaping
            // as an exception.
            return false;
        }
    }

    public static string Email(FormBody form, string name)
    {
        var v = Text(form, name, 254);
        return IsEmail(v) ? v : throw new FieldException(name);
    }
}
