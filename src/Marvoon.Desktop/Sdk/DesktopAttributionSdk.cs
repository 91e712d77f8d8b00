using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// The attribution SDK of the desktop: it records what it is given to the log and sends nothing
/// anywhere. Keys are shown by their first characters only; secret event values are masked.
/// </summary>
public sealed class DesktopAttributionSdk(DesktopInstall install) : IAttributionSdk
{
    public const string Tag = "AppsFlyer";

    public void SetAppId(string appId) => Log.Info(Tag, "setAppID " + appId);

    public void Init(string devKey, string callbackObjectName) =>
        Log.Info(Tag, $"initSDK devKey={Secrets.Abbreviate(devKey)} callbacks={callbackObjectName}");

    public void SetCollectAndroidId(bool collect) => Log.Info(Tag, $"setCollectAndroidID {collect}");

    public void SetCollectImei(bool collect) => Log.Info(Tag, $"setCollectIMEI {collect}");

    public void SetAndroidIdData(string androidId) => Log.Info(Tag, "setAndroidIdData " + androidId);

    public void SetImeiData(string imei) => Log.Info(Tag, "setImeiData " + (imei.Length == 0 ? "(none)" : Secrets.Abbreviate(imei)));

    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        var json = new JsonObject();
        foreach (var (key, value) in values) json[key] = value;
        Log.Info(Tag, $"trackRichEvent {eventName} {SdkJson.WriteMasked(json)}");
    }

    public void SetCustomerUserId(string userId) => Log.Info(Tag, "setCustomerUserId " + userId);

    public string GetAppsFlyerId() => install.AttributionId;
}
