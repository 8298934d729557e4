/*
 * Pins down the results of the static UtilityExt helpers (number, money and time texts, masking,
 * e-mail checks, hashing, DES and XOR, timestamps, asset paths) and the certificate decisions of
 * WebRequestCert. Most tests are tables of literal inputs passed to one helper, so a changed
 * threshold or format shows up as a failing row. The hook tests work differently: they swap the
 * static LogError or Clock member, run the code and put the old value back in a finally block.
 * That state is shared by the whole process, so a new test that swaps a hook needs the same
 * restore.
 */
using System.Net.Security;
using System.Text;
using Pegfall.Engine.Core;
using Pegfall.Game.Player;

namespace Pegfall.Game.Tests.Player;

public class UtilityExtValuerTests
{
    /// <summary>
    /// The half rows tell this rule apart from .NET's default rounding to even, which would turn
    /// 0.5 into 0 and 2.5 into 2. The last three rows fix the inputs an int can't hold: NaN becomes
    /// 0, and 3e9 stops at the nearest int limit instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(-0.5f, -1)]
    [InlineData(-2.5f, -3)]
    [InlineData(0.49f, 0)]
    [InlineData(-1.49f, -1)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    public void RoundToInt_rounds_halves_away_from_zero_and_saturates(float value, int expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.RoundToInt(value));
    }

    /// <summary>
    /// From 1,000 the value is shown in K with at most two decimals and no trailing zeros: 1,235 is
    /// 1.235K, shown as 1.24K. The unit is picked before rounding, so 999,999 gives 1000K and not
    /// 1M. The largest row keeps one decimal, 123.456789M as 123.5M. Negative amounts are not
    /// compacted and keep their group separators.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-1234, "-1,234")]
    [InlineData(1_000, "1K")]
    [InlineData(1_234, "1.23K")]
    [InlineData(1_235, "1.24K")]
    [InlineData(99_999, "100K")]
    [InlineData(100_000, "100K")]
    [InlineData(999_999, "1000K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(99_999_999, "100M")]
    [InlineData(100_000_000, "100M")]
    [InlineData(123_456_789, "123.5M")]
    public void ToCoins_uses_the_compact_thresholds(int num, string expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.ToCoins(num));
    }

    /// <summary>
    /// Rounding comes before the threshold test: 999.5 becomes 1,000 and is shown as 1K, while
    /// 999.4 becomes 999 and stays plain.
    /// </summary>
    [Theory]
    [InlineData(999.4f, "999")]
    [InlineData(999.5f, "1K")]
    [InlineData(1234.4f, "1.23K")]
    public void ToCoins_of_a_float_rounds_first(float num, string expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.ToCoins(num));
    }

    [Fact]
    public void ToCoins_keeps_64_bit_balances_exact()
    {
        // Through a float these would have lost their last digits or saturated at int.MaxValue.
        Assert.Equal("5000M", UtilityExt.Valuer.ToCoins(5_000_000_000L));
        // This balance is one above int.MaxValue; 2147.483648 million is shown with one decimal.
        Assert.Equal("2147.5M", UtilityExt.Valuer.ToCoins(2_147_483_648L));
    }

    /// <summary>
    /// The argument type decides the unit: an int is cents and is divided by 100, while the float
    /// overload takes dollars. 150 therefore reads 1.50, and 10,000,000 reads 100,000 because whole
    /// dollar amounts lose their decimals.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "0.05")]
    [InlineData(100, "1")]
    [InlineData(150, "1.50")]
    [InlineData(950, "9.50")]
    [InlineData(123_456, "1,234.56")]
    [InlineData(10_000_000, "100,000")]
    [InlineData(-150, "-1.50")]
    public void ToUsd_of_cents_shows_dollars(int cents, string expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.ToUsd(cents));
    }

    /// <summary>
    /// Nothing is divided here: 12f is twelve dollars. Two decimals appear as soon as the amount
    /// has a fraction, so 9.5 reads 9.50.
    /// </summary>
    [Theory]
    [InlineData(12f, "12")]
    [InlineData(1234f, "1,234")]
    [InlineData(9.5f, "9.50")]
    [InlineData(0.01f, "0.01")]
    public void ToUsd_of_dollars_drops_decimals_only_for_whole_amounts(float usd, string expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.ToUsd(usd));
    }

    /// <summary>
    /// Fractions of a second are cut off, not rounded, so 59.9 stays at 59. Whole days are dropped:
    /// 90,000 seconds are 25 hours and read 01:00:00. 3725 splits into 3600 + 120 + 5.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90_000, "01:00:00")]
    [InlineData(86_399, "23:59:59")]
    [InlineData(double.NaN, "00:00:00")]
    public void ToTime_shows_hours_of_the_day_minutes_and_seconds(double seconds, string expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.ToTime(seconds));
    }

    /// <summary>
    /// These values lie far outside what a TimeSpan can hold, so only the shape of the text is
    /// checked, not its digits.
    /// </summary>
    [Theory]
    [InlineData(1e300)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1e300)]
    public void ToTime_of_an_absurd_duration_still_gives_a_time_text(double seconds)
    {
        // A corrupted exit time must not take the board down with an overflow.
        Assert.Matches(@"^\d\d:\d\d:\d\d$", UtilityExt.Valuer.ToTime(seconds));
    }

    /// <summary>
    /// The mask keeps the text's length. Six characters or more keep the first three and last two,
    /// so eight characters leave three stars; the rows of five and three keep one character at each
    /// end. Two characters have no middle and come back as they are, and null becomes an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "abc*ef")]
    [InlineData("abcdefgh", "abc***gh")]
    [InlineData("abcde", "a***e")]
    [InlineData("abc", "a*c")]
    [InlineData("ab", "ab")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void HideChars_masks_the_middle(string? text, string expected)
    {
        Assert.Equal(expected, UtilityExt.Valuer.HideChars(text));
    }
}

public class UtilityExtTextTests
{
    [Theory]
    [InlineData("a@b.co")]
    [InlineData("first.last@example.com")]
    [InlineData("o'neil@mail.example.org")]
    [InlineData("a+b@x-y.com")]
    [InlineData("UPPER_CASE@EXAMPLE.COM")]
    [InlineData("a-b.c@d.e-f.gh")]
    public void IsEmail_accepts_addresses(string address)
    {
        Assert.True(UtilityExt.IsEmail(address));
    }

    /// <summary>
    /// Besides missing parts, the rows cover misplaced dots and line breaks. The row ending in a
    /// newline matters because "$" in a .NET pattern also matches just before a final newline, so a
    /// check anchored that way would let it through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("a@b")]
    [InlineData("@b.com")]
    [InlineData("a@.com")]
    [InlineData(".a@b.com")]
    [InlineData("a..b@c.com")]
    [InlineData("a@b.com.")]
    [InlineData("a b@c.com")]
    [InlineData("a@b@c.com")]
    [InlineData("a@b.com\n")]
    [InlineData("a@b.com\nBcc: x@y.com")]
    public void IsEmail_rejects_other_texts(string? text)
    {
        Assert.False(UtilityExt.IsEmail(text));
    }

    /// <summary>
    /// The non-ASCII row fixes the encoding: its two characters are five bytes in UTF-8, and any
    /// other encoding would give a different hash.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é中", "F06FD4F6FA9601B2B8D793FF0F2E65F1")]
    [InlineData("AppId=g_vandro&key=pgF7kQ2vX9m", "31E067F78B6F459DCE5704FD37C0DE58")]
    public void MD5_is_upper_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, UtilityExt.MD5_32.Encrypt(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:5080/pages/giftshop/index.html")]
    [InlineData("中文 and ümlauts")]
    [InlineData("exactly8")]
    public void DES_round_trips(string text)
    {
        var cipher = UtilityExt.DES.Encrypt(text, "Pf8dK2qZ");
        // Each group of 16 hex digits is one 8-byte DES block, so the cipher text has to consist
        // of whole blocks whatever the length of the input.
        Assert.Matches("^([0-9A-F]{16})+$", cipher);
        Assert.Equal(text, UtilityExt.DES.Decrypt(cipher, "Pf8dK2qZ"));
    }

    [Fact]
    public void DES_matches_cbc_with_the_key_as_vector()
    {
        // Produced independently with a command-line DES-CBC, key and IV both "Pf8dK2qZ".
        const string cipher = "BFEF2B0D203BC172EADA93DCC2018554AFD8E759298A2DCCF2E91E03267E17C27DA6DB7BB6F17AA93F9B2C53A2F5A341";
        // The plain text is 47 bytes, padded to 48, which gives the 96 hex digits above. A round
        // trip alone would not notice a changed mode or vector; this fixed text does.
        Assert.Equal(cipher, UtilityExt.DES.Encrypt("http://127.0.0.1:5080/pages/giftshop/index.html", "Pf8dK2qZ"));
        // A trailing odd character is not part of any byte.
        Assert.Equal("http://127.0.0.1:5080/pages/giftshop/index.html", UtilityExt.DES.Decrypt(cipher + "F", "Pf8dK2qZ"));
        // Encrypt writes upper case, but Decrypt has to read lower-case hex as well.
        Assert.Equal("http://127.0.0.1:5080/pages/giftshop/index.html", UtilityExt.DES.Decrypt(cipher.ToLowerInvariant(), "Pf8dK2qZ"));
    }

    [Fact]
    public void XorToBase64_repeats_the_key()
    {
        // The key wraps after three bytes: h^k, e^e, l^y, l^k, o^e give 03 00 15 07 0A, which is
        // this Base64 text.
        Assert.Equal("AwAVBwo=", UtilityExt.XOR.XorToBase64("hello", "key"));
        // The text is turned into UTF-8 first: é is C3 A9, and both bytes are combined with the
        // one key byte 6B to give A8 C2.
        Assert.Equal("qMI=", UtilityExt.XOR.XorToBase64("é", "k"));
    }

    [Fact]
    public void Xor_changes_only_the_first_220_bytes_of_a_copy()
    {
        var data = new byte[300];
        var result = UtilityExt.XOR.Xor(data, "AB");
        // The caller's array has to stay untouched, because the result is a new one.
        Assert.All(data, b => Assert.Equal(0, b));
        // A zero byte combined with a key byte is the key byte itself, so the result shows
        // directly which key position was used at each index.
        for (var i = 0; i < 220; i++) Assert.Equal(i % 2 == 0 ? (byte)'A' : (byte)'B', result[i]);
        for (var i = 220; i < 300; i++) Assert.Equal(0, result[i]);
        // Applying the same key twice restores the data, since both passes touch the same 220
        // bytes.
        Assert.Equal(data, UtilityExt.XOR.Xor(result, "AB"));
    }

    [Fact]
    public void Xor_with_an_empty_key_leaves_the_data_unchanged()
    {
        var data = Encoding.UTF8.GetBytes("payload");
        Assert.Equal(data, UtilityExt.XOR.Xor(data, ""));
        Assert.Equal(Convert.ToBase64String(data), UtilityExt.XOR.XorToBase64("payload", ""));
    }

    /// <summary>
    /// Fractions are cut off, so .999 does not reach the next second. The 2038 row is 2^31, one
    /// more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00Z", "0")]
    [InlineData("2024-01-01T00:00:00Z", "1704067200")]
    [InlineData("2024-01-01T00:00:00.999Z", "1704067200")]
    [InlineData("2038-01-19T03:14:08Z", "2147483648")]
    public void ToTimeStamp_counts_whole_seconds_since_1970(string instant, string expected)
    {
        var utc = DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture).UtcDateTime;
        Assert.Equal(expected, UtilityExt.ToTimeStamp(utc));
        // The same instant given as local time must yield the same stamp, so the conversion has to
        // respect the DateTime's kind on a machine in any time zone.
        Assert.Equal(expected, UtilityExt.ToTimeStamp(utc.ToLocalTime()));
    }
}

public class UtilityExtPathTests
{
    /// <summary>
    /// The expected texts also fix which patterns add an extension: data tables and configs end in
    /// .txt, languages in .json, and the others leave the name bare.
    /// </summary>
    public static TheoryData<Func<string, string>, string> Patterns => new()
    {
        { UtilityExt.Path.GetDataTablePath, "Assets/MainGame/DataTable/x.txt" },
        { UtilityExt.Path.GetSoundPath, "Assets/MainGame/Audio/x" },
        { UtilityExt.Path.GetScenePath, "Assets/MainGame/Scene/x" },
        { UtilityExt.Path.GetEntityPath, "Assets/MainGame/Prefabs/Entity/x" },
        { UtilityExt.Path.GetUIFormPath, "Assets/MainGame/Prefabs/UI/x" },
        { UtilityExt.Path.GetTexturePath, "Assets/MainGame/Textures/x" },
        { UtilityExt.Path.GetConfigPath, "Assets/MainGame/Config/x.txt" },
        { UtilityExt.Path.GetLanguagePath, "Assets/MainGame/Language/x.json" },
        { UtilityExt.Path.GetMaterialPath, "Assets/MainGame/Material/x" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Asset_paths_follow_their_patterns(Func<string, string> path, string expected)
    {
        Assert.Equal(expected, path("x"));
    }

    /// <summary>
    /// Parts are joined by exactly one slash and backslashes are turned round, while the double
    /// slash after "http:" survives. A later part that starts with a slash is appended;
    /// System.IO.Path.Combine would treat it as rooted and drop what came before.
    /// </summary>
    [Theory]
    [InlineData(new[] { "http://127.0.0.1:5080/hotfix", "Android" }, "http://127.0.0.1:5080/hotfix/Android")]
    [InlineData(new[] { "http://127.0.0.1:5080/hotfix/", "version.txt" }, "http://127.0.0.1:5080/hotfix/version.txt")]
    [InlineData(new[] { "a\\b", "c" }, "a/b/c")]
    [InlineData(new[] { "a", "/b" }, "a/b")]
    public void GetCombinePath_joins_with_forward_slashes(string[] parts, string expected)
    {
        Assert.Equal(expected, UtilityExt.Path.GetCombinePath(parts));
    }
}

public class WebRequestCertTests
{
    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors, false)]
    public void Accepts_only_what_the_platform_accepts(SslPolicyErrors errors, bool accepted)
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
            "CN=localhost", rsa, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // The same self-signed certificate serves every row and is valid now, so the outcome
        // follows the error flags alone: it is accepted when they are None.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        Assert.Equal(accepted, WebRequestCert.Instance.Validate(this, cert, null, errors));
        using var handler = WebRequestCert.Instance.CreateHandler();
        // The handler's own callback must give the same answer as Validate, so requests sent
        // through it follow the same rule.
        Assert.Equal(accepted, handler.SslOptions.RemoteCertificateValidationCallback!(this, cert, null, errors));
    }
}

public class UtilityExtHookTests
{
    /// <summary>
    /// Runs the action with LogError redirected to a list and returns the lines in order. The
    /// action has to finish its work synchronously, because the previous logger is back before this
    /// method returns.
    /// </summary>
    private static List<string> CaptureErrors(Action action)
    {
        var lines = new List<string>();
        var previous = UtilityExt.LogError;
        UtilityExt.LogError = lines.Add;
        try
        {
            action();
        }
        finally
        {
            UtilityExt.LogError = previous;
        }
        return lines;
    }

    /// <summary>
    /// "ZZ00" fails as hex. The sixteen digits are valid hex and one full block, so that row fails
    /// only in the decryption itself. In each case the caller gets an empty text and one log line,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("not hex!")]
    [InlineData("ZZ00")]
    [InlineData("0011223344556677")]
    [InlineData("")]
    public void DES_decrypt_of_a_bad_text_gives_empty_and_logs(string text)
    {
        string? result = null;
        var lines = CaptureErrors(() => result = UtilityExt.DES.Decrypt(text, "Pf8dK2qZ"));
        Assert.Equal("", result);
        Assert.Single(lines);
        Assert.StartsWith("解密失败:", lines[0]);
        Assert.True(lines[0].Length > "解密失败:".Length, "the failure's message follows the prefix");
    }

    /// <summary>
    /// DES takes a key of exactly eight bytes. Encrypt and Decrypt each log one line under their
    /// own prefix, which is why two lines are expected in call order.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("")]
    [InlineData("ninechars")]
    public void DES_with_a_key_of_the_wrong_length_gives_empty_and_logs(string key)
    {
        string? encrypted = null, decrypted = null;
        var lines = CaptureErrors(() =>
        {
            encrypted = UtilityExt.DES.Encrypt("text", key);
            decrypted = UtilityExt.DES.Decrypt("BFEF2B0D203BC172", key);
        });
        Assert.Equal("", encrypted);
        Assert.Equal("", decrypted);
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("加密失败:", lines[0]);
        Assert.StartsWith("解密失败:", lines[1]);
        // The key must not appear in the log. Every string contains the empty one, so the length
        // test keeps that row from failing.
        Assert.DoesNotContain(lines, l => key.Length > 0 && l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void GetTimeStamp_reads_the_injected_clock()
    {
        var previous = UtilityExt.Clock;
        var clock = new ManualClock(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(8));
        UtilityExt.Clock = clock;
        try
        {
            // The expected number is the clock's UTC instant, so the eight hours given to the
            // clock must not shift the stamp.
            Assert.Equal("1704067200", UtilityExt.GetTimeStamp());
            clock.Advance(TimeSpan.FromSeconds(90.5));
            // 90.5 seconds later the stamp has grown by 90, because the half second is cut off.
            Assert.Equal("1704067290", UtilityExt.GetTimeStamp());
        }
        finally
        {
            UtilityExt.Clock = previous;
        }
    }
}
