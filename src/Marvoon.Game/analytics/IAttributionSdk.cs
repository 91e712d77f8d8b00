namespace Marvoon.Game.analytics;

/// <summary>The attribution SDK: set-up with the package id and developer key, device identifiers, user id and in-app events.</summary>
public interface IAttributionSdk
{
    void SetAppId(string appId);

    void Init(string devKey, string callbackObjectName);

    void SetCollectAndroidId(bool collect);

    void SetCollectImei(bool collect);

    void SetAndroidIdData(string androidId);

    void SetImeiData(string imei);

    void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values);

    void SetCustomerUserId(string userId);

    /// <summary>The SDK's device id, or the empty text when it has none.</summary>
    string GetAppsFlyerId();
}
