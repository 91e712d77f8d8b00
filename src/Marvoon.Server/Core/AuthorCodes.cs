using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Marvoon.Server.Core;

/// <summary>
/// One-time login codes: "platformId.expiresUnixSeconds.nonce.signature", the signature an
/// HMAC-SHA256 of the first three parts under the server's signing key. A code proves that the
/// account service logged this platform user in a moment ago; that it is used only once is
/// recorded in the database by its nonce, so every node of a deployment agrees.
/// </summary>
public sealed class AuthorCodes(byte[] key, TimeProvider time, TimeSpan lifetime)
{
    public const int MaxLength = 256;

    public string Issue(int platformId)
    {
        var expires = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        var nonce = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var body = string.Create(CultureInfo.InvariantCulture, $"{platformId}.{expires}.{nonce}");
        return body + "." + Sign(body);
    }

    /// <summary>Checks signature, owner and expiry (not the single use, which needs the database).</summary>
    public AuthorCodeCheck Check(string? code, int platformId)
    {
        if (string.IsNullOrEmpty(code) || code.Length > MaxLength) return AuthorCodeCheck.Fail("missing or malformed code");
        var parts = code.Split('.');
        if (parts.Length != 4) return AuthorCodeCheck.Fail("malformed code");
        var body = string.Join('.', parts, 0, 3);
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3]))) return AuthorCodeCheck.Fail("bad signature");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var owner) || owner != platformId)
            return AuthorCodeCheck.Fail("code of another player");
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return AuthorCodeCheck.Fail("malformed code");
        var expiresAt = DateTimeOffset.FromUnixTimeSeconds(Math.Min(expires, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));
        if (expiresAt <= time.GetUtcNow()) return AuthorCodeCheck.Fail("expired code");
        return new AuthorCodeCheck(true, "", parts[2], expiresAt);
    }

    private string Sign(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
