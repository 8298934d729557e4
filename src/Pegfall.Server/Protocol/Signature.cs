using System.Security.Cryptography;
using System.Text;

namespace Pegfall.Server.Protocol;

/// <summary>The game's request signature: upper-case MD5 of "name=value&amp;…key=SECRET" over the fields in ordinal name order.</summary>
public static class Signature
{
    /// <summary>The signed text. Fields whose value is null are absent; with <paramref name="includeEmpty"/> false empty texts are left out too.</summary>
    public static string SignedText(IEnumerable<KeyValuePair<string, string?>> fields, string key, bool includeEmpty = false)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (value is null || (!includeEmpty && value.Length == 0)) continue;
            sb.Append(name).Append('=').Append(value).Append('&');
        }
        sb.Append("key=").Append(key);
        return sb.ToString();
    }

    public static string Compute(IEnumerable<KeyValuePair<string, string?>> fields, string key, bool includeEmpty = false) =>
        Md5Upper(SignedText(fields, key, includeEmpty));

    public static string Md5Upper(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Constant-time comparison of a received signature with the expected one (hex digits in either case).</summary>
    public static bool Matches(string expectedUpper, string? received)
    {
        if (received is null || received.Length != expectedUpper.Length) return false;
        Span<byte> a = stackalloc byte[expectedUpper.Length];
        Span<byte> b = stackalloc byte[expectedUpper.Length];
        for (var i = 0; i < expectedUpper.Length; i++)
        {
            a[i] = (byte)expectedUpper[i];
            b[i] = (byte)char.ToUpperInvariant(received[i]);
        }
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
