using System.Security.Cryptography;
using Marvoon.Engine.Storage;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// What the desktop SDK keeps for this installation: the guest account (platform user id and login
/// token) and the device, advertising and attribution ids. Everything lives in the protected
/// credential storage, so the token is never written in the clear; ids are made on first use.
/// </summary>
public sealed class DesktopInstall(ICredentialStore store)
{
    private const string UserIdKey = "DesktopSdk.UserId";
    private const string TokenKey = "DesktopSdk.LoginToken";
    private const string DeviceIdKey = "DesktopSdk.DeviceId";
    private const string AdvertisingIdKey = "DesktopSdk.AdvertisingId";
    private const string AttributionIdKey = "DesktopSdk.AttributionId";
    private const string InstallKeyKey = "DesktopSdk.InstallKey";

    /// <summary>The guest account's platform user id, or 0 before the first guest login.</summary>
    public int UserId => int.TryParse(store.Get(UserIdKey), out var id) ? id : 0;

    public bool HasAccount => UserId != 0 && !string.IsNullOrEmpty(store.Get(TokenKey));

    /// <summary>The guest account of this install, created at the first call.</summary>
    public (int UserId, string Token) GuestAccount()
    {
        var userId = UserId;
        var token = store.Get(TokenKey);
        if (userId == 0 || string.IsNullOrEmpty(token))
        {
            userId = RandomNumberGenerator.GetInt32(10_000_000, int.MaxValue);
            token = RandomNumberGenerator.GetHexString(64, lowercase: true);
            store.Set(UserIdKey, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Set(TokenKey, token);
        }
        return (userId, token);
    }

    /// <summary>
    /// The random secret that names this installation to the game server's account service (not
    /// the device id, which is logged and sent elsewhere); made on first use.
    /// </summary>
    public string InstallKey => GetOrCreate(InstallKeyKey, () => RandomNumberGenerator.GetHexString(64, lowercase: true));

    /// <summary>Keeps the account the server logged this install in as, so a later offline start plays as the same player.</summary>
    public void KeepServerAccount(int userId, string token)
    {
        store.Set(UserIdKey, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.Set(TokenKey, token);
    }

    /// <summary>True when <paramref name="token"/> is this install's login token (compared in constant time).</summary>
    public bool IsCurrentToken(string? token)
    {
        var stored = store.Get(TokenKey);
        if (string.IsNullOrEmpty(stored) || string.IsNullOrEmpty(token) || UserId == 0) return false;
        return CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(stored), System.Text.Encoding.UTF8.GetBytes(token));
    }

    /// <summary>A stable per-install device id in the form of an Android id (16 hex digits).</summary>
    public string DeviceId => GetOrCreate(DeviceIdKey, () => RandomNumberGenerator.GetHexString(16, lowercase: true));

    /// <summary>A stable per-install advertising id (a UUID).</summary>
    public string AdvertisingId => GetOrCreate(AdvertisingIdKey, () => Guid.NewGuid().ToString("D"));

    /// <summary>A stable per-install attribution device id (creation time in ms, a dash, 19 random digits).</summary>
    public string AttributionId => GetOrCreate(AttributionIdKey, () =>
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + "-" + RandomNumberGenerator.GetString("0123456789", 19));

    /// <summary>A fresh one-time code the game server can be shown with the login.</summary>
    public static string NewAuthorCode() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    private string GetOrCreate(string key, Func<string> create)
    {
        var value = store.Get(key);
        if (!string.IsNullOrEmpty(value)) return value;
        value = create();
        store.Set(key, value);
        return value;
    }
}
