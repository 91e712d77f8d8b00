using System.Security.Cryptography;
using System.Text;
using Marvoon.Engine.Settings;

namespace Marvoon.Game.levels;

/// <summary>
/// The cipher of the level files: Base64 of AES-128-CBC with PKCS#7 padding over UTF-8 text.
/// Key and IV are deployment settings ("AES.Key", "AES.IV", 16 ASCII characters each) and must
/// equal the ones the shipped and downloaded level files were enciphered with.
/// </summary>
public static class AES
{
    public static byte[] Key => ReadSetting("AES.Key");

    public static byte[] IV => ReadSetting("AES.IV");

    /// <summary>The plain text of an enciphered text; nothing for a missing or empty input.</summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    /// <exception cref="CryptographicException">The padding is wrong after decryption (wrong key or damaged text).</exception>
    public static string? AESDecrypt(string? encryptStr) => AESDecrypt(encryptStr, true);

    public static string? AESDecrypt(string? encryptStr, bool returnNull)
    {
        if (string.IsNullOrEmpty(encryptStr)) return returnNull ? null : "";
        var cipher = Convert.FromBase64String(encryptStr.Trim());
        using var aes = Create();
        var plain = aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The enciphered form of a text (used by the level tools); nothing for a missing or empty input.</summary>
    public static string? AESEncrypt(string? plainStr) => AESEncrypt(plainStr, true);

    public static string? AESEncrypt(string? plainStr, bool returnNull)
    {
        if (string.IsNullOrEmpty(plainStr)) return returnNull ? null : "";
        using var aes = Create();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainStr), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    private static Aes Create()
    {
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.Key = Key;
        aes.IV = IV;
        return aes;
    }

    private static byte[] ReadSetting(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(AppSettings.Current.Get(name));
        if (bytes.Length != 16) throw new InvalidOperationException($"setting '{name}' must be 16 bytes of UTF-8, not {bytes.Length}");
        return bytes;
    }
}
