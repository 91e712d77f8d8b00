using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Game.analytics;

/// <summary>
/// BI records of what players do, handed to the native SDK, which delivers them. A record is the
/// event's own fields followed by the envelope (player, red paper and, in a level, the board), all
/// texts, written as one compact JSON object under a 32-bit event id.
/// </summary>
public static partial class BIClientLog
{
    private const string Tag = "BiClientLog";

    /// <summary>Sequence number of the last enveloped record of this run; it never takes the value 2³² − 1.</summary>
    internal static uint _BI_LOG_COUNTER;

    private static readonly OrderedDictionary<string, string> _TempDict = new(StringComparer.Ordinal);

    /// <summary>Adds the envelope to <paramref name="info"/> (a new record when null) and sends it.</summary>
    public static void _SendBiLogWithUserInfo(int evtId, OrderedDictionary<string, string>? info)
    {
        _BI_LOG_COUNTER = (uint)((_BI_LOG_COUNTER + 1UL) % uint.MaxValue);
        info ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        AddEnvelope(info);
        androidSDKInterface.Instance.sendBiLog(evtId, ToJson(info));
    }

    /// <summary>A record with the envelope only.</summary>
    public static void NO_PARAM_LOG(int eventId) => _SendBiLogWithUserInfo(eventId, null);

    /// <summary>The values become "param_0", "param_1", … in order, before the envelope.</summary>
    public static void BI_COMMON(int eventId, params string[]? paramsValues) =>
        _SendBiLogWithUserInfo(eventId, Params(paramsValues));

    /// <summary>A named operating event for the BI bridge and the attribution SDK, without envelope.</summary>
    public static void SendOperatingLog(string eventId, params string[]? paramsValues)
    {
        Log.Info(Tag, "[BiClientLog]SendOperatingLog:" + eventId);
        _TempDict.Clear();
        string? json = null;
        if (paramsValues is { Length: > 0 })
        {
            AddParams(_TempDict, paramsValues);
            json = ToJson(_TempDict);
        }
        androidSDKInterface.Instance.SendOperatingLog(eventId, json);
        NativePlatform.Current.Attribution.TrackRichEvent(eventId, new Dictionary<string, string>(_TempDict));
    }

    /// <summary>The attribution device id, as record 4001 without envelope.</summary>
    public static void BINDAFID(string afId) => SendBare(4001, "appsflyer_device_id", afId);

    /// <summary>The attribution device id again, as record −1 without envelope.</summary>
    public static void BINDGAAFID(string afId) => SendBare(-1, "af_device_id", afId);

    /// <summary>Floats in general form (up to 7 significant digits) with the device's decimal separator.</summary>
    public static string FloatText(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>Floats in general form with '.' as the separator, where a record asks for it.</summary>
    public static string FloatTextDot(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    internal static string ToJson(OrderedDictionary<string, string> values)
    {
        var record = new JsonObject();
        foreach (var (key, value) in values) record[key] = value;
        return JsonEx.ToJson(record);
    }

    /// <summary>Forgets the counter (each test starts a run).</summary>
    internal static void Reset()
    {
        _BI_LOG_COUNTER = 0;
        _TempDict.Clear();
    }

    private static void AddEnvelope(OrderedDictionary<string, string> info)
    {
        var profile = BiEnvelopeSources.Profile;
        var redPaper = BiEnvelopeSources.RedPaper;
        info["BI_LOG_COUNTER"] = _BI_LOG_COUNTER.ToString(CultureInfo.InvariantCulture);
        if (profile.currentLevel != 0)
        {
            info["level"] = Int(profile.currentLevel);
            info["levelInfo"] = ZuConst.NowTime;
        }
        info["redbag_index"] = Int(redPaper.LocalMoneyTime);
        info["is_gaming"] = ZuConst.IsGaming ? "1" : "0";
        info["amount_withdrawal"] = FloatText(redPaper.AmountMax);
        info["amount_total"] = FloatText(redPaper.AmountTotal);
        info["sn"] = profile.abSN ?? "";
        info["version"] = ZuConst.NowVersion;
        info["back_count"] = Int(profile.itemBack);
        info["tips_count"] = Int(profile.itemTip);
        info["refresh_count"] = Int(profile.itemRefresh);
        if (ZuConst.IsGaming)
        {
            var level = BiEnvelopeSources.Level;
            if (level.Board is { } board)
            {
                info["map_id"] = board.Map;
                info["difficulty"] = Int(board.Difficulty);
                info["seed"] = Int(board.Seed);
                info["layer"] = Int(board.Layer);
                info["sum_number"] = Int(board.SumNumber);
                info["cur_number"] = Int(board.CurNumber);
            }
            info["is_handlevel"] = level.isEditLevelData ? "1" : "0";
        }
        info["packageType"] = "English";
    }

    private static OrderedDictionary<string, string>? Params(string[]? values)
    {
        if (values is not { Length: > 0 }) return null;
        var info = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        AddParams(info, values);
        return info;
    }

    /// <summary>Each value becomes "param_" followed by its position (0, 1, 2, …), in order.</summary>
    private static void AddParams(OrderedDictionary<string, string> into, string[] values)
    {
        for (var i = 0; i < values.Length; i++) into["param_" + i] = values[i] ?? "";
    }

    private static void SendBare(int evtId, string key, string value)
    {
        var info = new OrderedDictionary<string, string>(StringComparer.Ordinal) { [key] = value ?? "" };
        androidSDKInterface.Instance.sendBiLog(evtId, ToJson(info));
    }

    private static OrderedDictionary<string, string> Fields(params (string Key, string Value)[] fields)
    {
        var info = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in fields) info[key] = value ?? "";
        return info;
    }

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>"1" in the game scene, "0" in the hall.</summary>
    private static string Position() => ZuConst.IsGaming ? "1" : "0";
}
