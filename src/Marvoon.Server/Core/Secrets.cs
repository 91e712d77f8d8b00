using System.Security.Cryptography;
using System.Text;

namespace Marvoon.Server.Core;

/// <summary>How the server keeps secrets: random values and their SHA-256 hashes, never the values themselves.</summary>
public static class Secrets
{
    /// <summary>A random token of 256 bits, as 64 hex digits.</summary>
    public static string NewToken() => RandomNumberGenerator.GetHexString(64, lowercase: true);

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
