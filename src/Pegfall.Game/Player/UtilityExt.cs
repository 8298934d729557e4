using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Pegfall.Engine.Core;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Player;

/// <summary>Small stateless helpers shared by the whole game: time stamp, e-mail check, asset paths,
/// number and money texts, and the digests and ciphers of the server protocol and the configuration.</summary>
public static partial class UtilityExt
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Wall clock behind <see cref="GetTimeStamp()"/>; swapped by hosts that drive time themselves.</summary>
    public static IClock Clock
    {
        get => GameSlot.Current.Clock;
        set => GameSlot.Current.Clock = value;
    }

    /// <summary>Where error lines go until the host points this at the framework log.</summary>
    public static Action<string> LogError
    {
        get => GameSlot.Current.LogError;
        set => GameSlot.Current.LogError = value;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC as a decimal text (the request's CurTime).</summary>
    public static string GetTimeStamp() => ToTimeStamp(Clock.UtcNow);

    /// <summary>The time stamp text of a given instant; a local time is converted to UTC first.</summary>
    public static string ToTimeStamp(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return new DateTimeOffset(utc).ToUnixTimeSeconds().ToString(Invariant);
    }

    // \z rather than $: .NET's $ also matches before a final line break, which would let "a@b.com\n" through.
    // The time-out keeps a hostile text in an input field from stalling the main thread.
    [GeneratedRegex(@"^\w+([-+.']\w+)*@\w+([-.]\w+)*\.\w+([-.]\w+)*\z", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex EmailPattern();

    /// <summary>True when <paramref name="source"/> is an e-mail address by the game's pattern.</summary>
    public static bool IsEmail(string? source)
    {
        if (string.IsNullOrEmpty(source)) return false;
        try
        {
            return EmailPattern().IsMatch(source);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>Asset names of the game's resources.</summary>
    public static class Path
    {
        public static string GetDataTablePath(string name) => Format("Assets/MainGame/DataTable/{0}.txt", name);

        /// <summary>The name carries its file type ("ui_click.wav").</summary>
        public static string GetSoundPath(string name) => Format("Assets/MainGame/Audio/{0}", name);

        public static string GetScenePath(string name) => Format("Assets/MainGame/Scene/{0}", name);

        public static string GetEntityPath(string name) => Format("Assets/MainGame/Prefabs/Entity/{0}", name);

        public static string GetUIFormPath(string v) => Format("Assets/MainGame/Prefabs/UI/{0}", v);

        /// <summary>The name carries its file type.</summary>
        public static string GetTexturePath(string fileName) => Format("Assets/MainGame/Textures/{0}", fileName);

        public static string GetConfigPath(string v) => Format("Assets/MainGame/Config/{0}.txt", v);

        public static string GetLanguagePath(string v) => Format("Assets/MainGame/Language/{0}.json", v);

        public static string GetMaterialPath(string v) => Format("Assets/MainGame/Material/{0}", v);

        /// <summary>The parts joined by the platform's separator, always written with "/".</summary>
        public static string GetCombinePath(params string[] args) =>
            System.IO.Path.Join(args).Replace('\\', '/');

        private static string Format(string pattern, string name) => string.Format(Invariant, pattern, name);
    }

    /// <summary>Number, money and time texts, always in the invariant culture.</summary>
    public static class Valuer
    {
        /// <summary>Nearest integer, halves away from zero; out-of-range values saturate and NaN gives 0.</summary>
        public static int RoundToInt(float value) => RoundToInt((double)value);

        /// <inheritdoc cref="RoundToInt(float)"/>
        public static int RoundToInt(double value)
        {
            if (double.IsNaN(value)) return 0;
            var rounded = Math.Round(value, MidpointRounding.AwayFromZero);
            if (rounded >= int.MaxValue) return int.MaxValue;
            if (rounded <= int.MinValue) return int.MinValue;
            return (int)rounded;
        }

        /// <summary>Compact coin text: 999, 1.23K, 100K, 1.5M, 123.5M.</summary>
        public static string ToCoins(int num) => ToCoins((long)num);

        /// <summary>Coin balances are 64-bit; this keeps large balances out of a float round trip.</summary>
        public static string ToCoins(long num)
        {
            if (num >= 100_000_000) return (num / 1_000_000d).ToString("0.#M", Invariant);
            if (num >= 1_000_000) return (num / 1_000_000d).ToString("0.##M", Invariant);
            if (num >= 100_000) return (num / 1_000d).ToString("0K", Invariant);
            if (num >= 1_000) return (num / 1_000d).ToString("0.##K", Invariant);
            return num.ToString("#,0", Invariant);
        }

        public static string ToCoins(float num) => ToCoins(RoundToInt(num));

        /// <summary>Dollars: whole amounts without decimals ("1"), others with two ("1.50", "1,234.56").</summary>
        public static string ToUsd(float usd) =>
            usd == MathF.Truncate(usd)
                ? string.Format(Invariant, "{0:N0}", usd)
                : string.Format(Invariant, "{0:N2}", usd);

        /// <summary>Cents shown as dollars (the server counts the balance in cents).</summary>
        public static string ToUsd(int usdCent) => ToUsd(UsdRatio * usdCent);

        // Dollars per cent; the same value as the game's USD_RATIO constant.
        private const float UsdRatio = 0.01f;

        /// <summary>"hh:mm:ss" of a duration; whole days are dropped, as are fractions of a second.</summary>
        public static string ToTime(double seconds)
        {
            if (!double.IsFinite(seconds)) seconds = 0;
            seconds = Math.Clamp(seconds, TimeSpan.MinValue.TotalSeconds + 1, TimeSpan.MaxValue.TotalSeconds - 1);
            return TimeSpan.FromSeconds(Math.Truncate(seconds)).ToString(@"hh\:mm\:ss", Invariant);
        }

        /// <summary>Masks the middle of a text: "abcdef" → "abc*ef", "abcde" → "a***e", "ab" → "ab".</summary>
        public static string HideChars(string? str)
        {
            if (string.IsNullOrEmpty(str)) return str ?? string.Empty;
            var chars = str.ToCharArray();
            if (chars.Length > 5)
            {
                for (var i = 3; i < chars.Length - 2; i++) chars[i] = '*';
            }
            else if (chars.Length >= 3)
            {
                for (var i = 1; i < chars.Length - 1; i++) chars[i] = '*';
            }
            return new string(chars);
        }
    }

    /// <summary>The digest that signs game-server requests.</summary>
    public static class MD5_32
    {
        /// <summary>Upper-case hexadecimal MD5 of the text's UTF-8 bytes, always 32 characters.</summary>
        public static string Encrypt(string? strText) =>
            Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(strText ?? string.Empty)));
    }

    /// <summary>DES in CBC mode with PKCS#7 padding, the vector equal to the key; the form in which the
    /// configuration stores the gift-shop address. Never throws: failures are logged and give "".</summary>
    public static class DES
    {
        public static string Encrypt(string? stringToEncrypt, string? sKey)
        {
            try
            {
                using var des = Create(sKey);
                var plain = Encoding.UTF8.GetBytes(stringToEncrypt ?? string.Empty);
                return Convert.ToHexString(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
            }
            catch (Exception e)
            {
                LogError(string.Format(Invariant, "加密失败:{0}", e.Message));
                return string.Empty;
            }
        }

        public static string Decrypt(string? stringToDecrypt, string? sKey)
        {
            try
            {
                using var des = Create(sKey);
                var cipher = ParseHexPairs(stringToDecrypt ?? string.Empty);
                return Encoding.UTF8.GetString(des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7));
            }
            catch (Exception e)
            {
                LogError(string.Format(Invariant, "解密失败:{0}", e.Message));
                return string.Empty;
            }
        }

        private static System.Security.Cryptography.DES Create(string? sKey)
        {
            var key = Encoding.UTF8.GetBytes(sKey ?? string.Empty);
            var des = System.Security.Cryptography.DES.Create();
            try
            {
                des.Key = key;
                des.IV = key;
                return des;
            }
            catch
            {
                des.Dispose();
                throw;
            }
        }

        // length ÷ 2 bytes; a trailing odd character is ignored.
        private static byte[] ParseHexPairs(string hex)
        {
            var bytes = new byte[hex.Length / 2];
            for (var i = 0; i < bytes.Length; i++)
            {
                if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, Invariant, out bytes[i]))
                    throw new FormatException(string.Format(Invariant, "'{0}' at {1} is not a hexadecimal byte.", hex.Substring(i * 2, 2), i * 2));
            }
            return bytes;
        }
    }

    /// <summary>Repeating-key XOR; an empty key leaves the data as it is.</summary>
    public static class XOR
    {
        public static string XorToBase64(string? data, string? key)
        {
            var bytes = Encoding.UTF8.GetBytes(data ?? string.Empty);
            Apply(bytes, Encoding.UTF8.GetBytes(key ?? string.Empty), bytes.Length);
            return Convert.ToBase64String(bytes);
        }

        /// <summary>A copy of <paramref name="data_bytes"/> whose first 220 bytes are XORed with the key.</summary>
        public static byte[] Xor(byte[] data_bytes, string? key)
        {
            ArgumentNullException.ThrowIfNull(data_bytes);
            var copy = (byte[])data_bytes.Clone();
            Apply(copy, Encoding.UTF8.GetBytes(key ?? string.Empty), Math.Min(copy.Length, 220));
            return copy;
        }

        private static void Apply(byte[] data, byte[] key, int count)
        {
            if (key.Length == 0) return;
            for (var i = 0; i < count; i++) data[i] ^= key[i % key.Length];
        }
    }
}
