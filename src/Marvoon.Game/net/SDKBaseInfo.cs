using System.Text.Json.Nodes;
using Marvoon.Engine.Settings;

namespace Marvoon.Game.net;

/// <summary>
/// The identity every server request carries: the fixed client description and the platform user
/// the SDK login returned. Created on first <see cref="Instance"/>, which also fills <see cref="SystemInfo"/>.
/// </summary>
public sealed class SDKBaseInfo
{
    private static readonly object Gate = new();
    private static SDKBaseInfo? _instance;

    private SDKBaseInfo()
    {
        SystemInfo.clientId = "Android_5.01_zuGuest,facebook.googleplay.0-hall20479.googleplay.Marvoon";
        SystemInfo.appId = 20479;
        SystemInfo.hello = ConfiguredHello();
    }

    /// <summary>The setting that names the game-info endpoint (the embedded server and "--server URL" set it).</summary>
    public const string HelloSetting = "HelloUrl";

    /// <summary>
    /// Points the hello request at <paramref name="ser"/>; an empty address goes back to the endpoint of the
    /// settings. (Ignoring the argument would make a chosen server unreachable.)
    /// </summary>
    public void SetServer(string? ser) => SystemInfo.hello = string.IsNullOrWhiteSpace(ser) ? ConfiguredHello() : ser.Trim();

    public string GetServer() => SystemInfo.hello;

    private static string ConfiguredHello() => AppSettings.Current.Get(HelloSetting, "");

    public static SDKBaseInfo Instance
    {
        get
        {
            lock (Gate) return _instance ??= new SDKBaseInfo();
        }
    }

    public static class SystemInfo
    {
        public static string clientId = "";
        public static int appId;

        /// <summary>The game-info endpoint, base of the hello request; empty when the game plays without a server.</summary>
        public static string hello = "";
    }

    public static class UserInfo
    {
        /// <summary>The platform user id; 0 until the platform login succeeds.</summary>
        public static int userId;
        public static string userName = "";
        public static string userPicUrl = "";
        public static string authorCode = "";

        /// <summary>The decoded map of the last "login_success" response.</summary>
        public static JsonObject? sourceRet;
    }

    /// <summary>Forgets the instance and the platform user (tests start each case logged out).</summary>
    internal static void Reset()
    {
        lock (Gate) _instance = null;
        SystemInfo.clientId = "";
        SystemInfo.appId = 0;
        SystemInfo.hello = "";
        UserInfo.userId = 0;
        UserInfo.userName = "";
        UserInfo.userPicUrl = "";
        UserInfo.authorCode = "";
        UserInfo.sourceRet = null;
    }
}
