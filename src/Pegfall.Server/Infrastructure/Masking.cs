namespace Pegfall.Server.Infrastructure;

/// <summary>Keeps personal data out of the logs.</summary>
public static class Masking
{
    /// <summary>"alice@example.com" → "a***e@e***.com": enough to tell two addresses apart in a log, not to write to one.</summary>
    public static string MaskEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "";
        var at = email.LastIndexOf('@');
        if (at <= 0) return new string('*', Math.Min(email.Length, 8));
        var local = email[..at];
        var domain = email[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        var host = dot > 0 ? domain[..dot] : domain;
        var tld = dot > 0 ? domain[dot..] : "";
        return MaskPart(local) + "@" + MaskPart(host) + tld;
    }

    private static string MaskPart(string s) => s.Length switch
    {
        0 => "",
        1 => "*",
        2 => s[0] + "*",
        _ => s[0] + "***" + s[^1],
    };
}
