using System.Security.Cryptography;
using System.Text;

namespace Pegfall.Server.Protocol;

/// <summary>
/// DES-CBC with PKCS#7, key and IV both the key's 8 UTF-8 bytes, ciphertext as upper-case hex: the form the client
/// decrypts its gift-shop page address from. Only for that address, which is not a secret.
/// </summary>
public static class DesText
{
    public static string Encrypt(string plain, string key)
    {
        using var des = Create(key);
        var bytes = des.EncryptCbc(Encoding.UTF8.GetBytes(plain), des.IV, PaddingMode.PKCS7);
        return Convert.ToHexString(bytes);
    }

    public static string Decrypt(string hex, string key)
    {
        using var des = Create(key);
        var data = Convert.FromHexString(hex.Length % 2 == 0 ? hex : hex[..^1]);
        return Encoding.UTF8.GetString(des.DecryptCbc(data, des.IV, PaddingMode.PKCS7));
    }

    private static DES Create(string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        if (k.Length != 8) throw new ArgumentException("The DES key must be 8 bytes.", nameof(key));
        var des = DES.Create();
        des.Key = k;
        des.IV = k;
        return des;
    }
}
