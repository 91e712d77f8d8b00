using System.Security.Cryptography;
using System.Text;

namespace Marvoon.Server;

/// <summary>
/// The key that signs one-time login codes: the "SigningKey" setting, or (for a single node) a
/// random key made on first start and kept owner-only in the data folder.
/// </summary>
public static class SigningKey
{
    public const string FileName = "signing.key";

    public static byte[] Load(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.SigningKey))
        {
            var given = Encoding.UTF8.GetBytes(options.SigningKey);
            if (given.Length < 16) throw new ArgumentException("the signing key must be at least 16 bytes");
            return given;
        }
        var path = Path.Combine(options.DataDir, FileName);
        if (File.Exists(path)) return Convert.FromBase64String(File.ReadAllText(path).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        File.WriteAllText(temp, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(temp, Convert.ToBase64String(key));
        File.Move(temp, path, overwrite: false);
        return key;
    }
}
