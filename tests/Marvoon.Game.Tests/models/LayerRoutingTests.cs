/*
 * Feeds scripted server frames to the layered configuration model and checks both directions of
 * its traffic. Outbound, notices such as the bind or a level win make the model send "profile"
 * requests, which SentSince condenses to "action:group" strings. Inbound, AnswerRule pushes a
 * reply through the socket and steps the host, after which the tests read the preference store or
 * the model that should have received the section. The models are singletons shared by the whole
 * process, so they are reset before and after a test. The bound flag must be set before requests
 * are expected to leave.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Game.Tests.net;

namespace Marvoon.Game.Tests.models;

/// <summary>What the layered configuration asks the server, and where each answer goes, over a scripted socket.</summary>
public sealed class LayerRoutingTests : NetTestBase
{
    /// <summary>
    /// Order matters: the sent frames are compared with this list element by element. The archive
    /// group "handlevel_config" is absent because the bind asks for it and a win does not.
    /// </summary>
    private static readonly string[] TenGroups =
        ["ad_config", "ad_insert_config", "ad_reward_config", "rate_config", "level_config", "piggy_bank", "shop_config", "chest_config", "level_coin", "guide_config"];

    private readonly ScriptedNetworkServices _net;
    /// <summary>
    /// Read through the HasBindUser lambda at call time, so a test can flip it after the listener
    /// has been registered.
    /// </summary>
    private bool _bound;

    /// <summary>
    /// The reset comes first so that the Model configured at the end is the fresh instance. The
    /// socket must be open before a test starts, because the requests are checked as frames in its
    /// Sent list.
    /// </summary>
    public LayerRoutingTests()
    {
        ResetModels();
        _net = UseScriptedNetwork();
        TCP.Connect("ws://game");
        Until(TCP.IsConnected, "the socket opens");
        Model.HasBindUser = () => _bound;
        Model.RegisterListener();
    }

    private static LayerConfigModel Model => LayerConfigModel.Instance;

    private Marvoon.Engine.Storage.IPreferenceStore Prefs => Host.Engine.Prefs;

    private ScriptedWebSocket Socket => _net.LastSocket!;

    public override void Dispose()
    {
        ResetModels();
        base.Dispose();
    }

    private static void ResetModels()
    {
        Singleton<LayerConfigModel>.ResetInstance();
        Singleton<ChestConfigModel>.ResetInstance();
        Singleton<LevelConfigModel>.ResetInstance();
        Singleton<AdsConfigModel>.ResetInstance();
        Singleton<InsertAdConfigModel>.ResetInstance();
        Singleton<RedPaperConfigModel>.ResetInstance();
        DownloadZip.Instance = new DownloadZip();
    }

    /// <summary>Each frame sent since <paramref name="from"/> as "action:group".</summary>
    private string[] SentSince(int from) =>
    [
        .. Socket.Sent.Skip(from).Select(text => JsonEx.Parse(text)!).Select(f =>
            JsonEx.GetString(f, "params", "action") + (JsonEx.Get(f, "params", "group") is null ? "" : ":" + JsonEx.GetString(f, "params", "group"))),
    ];

    /// <summary>The server's answer to "profile_rule" for a group, with its layers in this text order.</summary>
    private void AnswerRule(string group, string ruleConfig)
    {
        // The layers are pasted in as raw JSON text rather than built as an object, which keeps
        // their order exactly as the test wrote it. The single step with zero elapsed time lets
        // the host deliver the frame without moving the clock.
        Socket.Receive("{\"cmd\":\"profile\",\"result\":{\"action\":\"rule\",\"code\":0,\"group\":\"" + group + "\",\"rule_config\":" + ruleConfig + "}}");
        Host.Step(1, 0f);
    }

    [Fact]
    public void The_bind_asks_for_the_archive_then_the_ten_groups_and_the_setup_and_every_win_asks_the_ten_again()
    {
        // Still unbound here: neither a win nor a direct request may put a frame on the socket.
        EventManager.Instance.DispatchNotice(GameEvent.NOTICE_LEVEL_SUCCESS);
        Model.RequestLayer(null);
        Assert.Empty(Socket.Sent);

        _bound = true;
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH);
        // Twelve frames in a fixed order: one for the archive, ten for the groups, one setup. They
        // fill indexes 0 to 11, which is why the check after the win starts at 12.
        Assert.Equal(["rule:handlevel_config", .. TenGroups.Select(g => "rule:" + g), "setup"], SentSince(0));
        var frame = JsonEx.Parse(Socket.Sent[1])!;
        Assert.Equal("profile", JsonEx.GetString(frame, "cmd"));
        Assert.Equal(PlatformUserId, JsonEx.GetInt(frame, "params", "userId"));

        EventManager.Instance.DispatchNotice(GameEvent.NOTICE_LEVEL_SUCCESS);
        Assert.Equal([.. TenGroups.Select(g => "rule:" + g), "setup"], SentSince(12));
    }

    [Fact]
    public void Own_groups_take_the_first_layer_in_text_order_and_are_saved_at_once()
    {
        using var cap = Log.Capture();

        // "layer_b" stands first in the text although "layer_a" sorts before it, and "layer_a"
        // holds an empty list, so choosing by name would leave no items. The entry with just an id
        // shows the fill-in values: count 1, coin 100, ad_Count 1.
        AnswerRule("shop_config", """{"layer_b":{"shop_config":[{"id":2,"count":3,"coin":50,"ad_Count":2},{"id":3}]},"layer_a":{"shop_config":[]}}""");
        AnswerRule("piggy_bank", """{"p":{"sum_times":5,"coin_list":[200,300]}}""");
        AnswerRule("rate_config", """{"r":{"is_open":1,"popup_count":[3,7]}}""");
        AnswerRule("guide_config", """{"g":{"guidewindow_switch":"0","Interval_time":"NaN","level_list":[]}}""");

        // Read straight from the store with no save call in between, so the answers themselves
        // must have written it.
        var stored = JsonEx.Parse(Prefs.GetString(LayerConfigModel.KEY))!;
        Assert.Equal("""[{"id":2,"count":3,"coin":50,"ad_Count":2},{"id":3,"count":1,"coin":100,"ad_Count":1}]""", JsonEx.ToJson(stored["shop_item_array"]));
        Assert.Equal(5, JsonEx.GetInt(stored, "piggy_ad_times"));
        Assert.Equal([200, 300], JsonEx.GetIntArray(stored, "piggy_coin_array"));
        Assert.False(JsonEx.GetBool(stored, "rate_is_open")); // the number 1 is no boolean
        Assert.Equal([3, 7], JsonEx.GetIntArray(stored, "rate_popup_count"));
        Assert.Equal("0", JsonEx.GetString(stored, "guidewindow_switch"));
        // The text "NaN" sent as the interval ends up as 0 in the stored record.
        Assert.Equal(0, JsonEx.GetFloat(stored, "Interval_time"));
        Assert.Empty(Model.Config.guideLevelList); // an empty answer list does replace the guide levels
        foreach (var group in new[] { "shop_config", "piggy_bank", "rate_config", "guide_config" })
        {
            Assert.True(cap.Contains("layerDataBack --------------> " + group), group);
        }

        AnswerRule("rate_config", """{"r":{"is_open":true}}""");
        Assert.True(Model.Config.rateSwitch);
        Assert.Equal(5, Model.Config.piggyAdTimes); // one group's answer leaves the others alone
    }

    /// <summary>
    /// The third case carries a valid "shop_config" section under an unknown group name. The shop
    /// list must keep its three items, which shows that routing goes by the group and not by the
    /// sections found inside.
    /// </summary>
    [Theory]
    [InlineData("shop_config", "{}", false)]
    [InlineData("shop_config", """{"empty":null}""", false)]
    [InlineData("no_such_group", """{"x":{"shop_config":[]}}""", true)]
    public void An_answer_without_a_section_is_ignored_silently_and_an_unknown_group_only_logged(string group, string rules, bool logged)
    {
        // Compared as text afterwards, so even a rewrite with altered content would show.
        var before = Prefs.GetString(LayerConfigModel.KEY);
        using var cap = Log.Capture();

        AnswerRule(group, rules);

        Assert.Equal(before, Prefs.GetString(LayerConfigModel.KEY));
        Assert.Equal(3, Model.Config.shopItemArray.Count);
        Assert.Equal(logged, cap.Contains("layerDataBack --------------> " + group));
    }

    [Fact]
    public void Catalogue_coins_chests_and_the_archive_go_to_their_models()
    {
        _net.ScriptedHttp.Responder = _ => null; // downloads stay pending: only where they go matters here
        using var cap = Log.Capture();

        AnswerRule("level_coin", """{"c":{"Levelcoin_list":[7,8,9]}}""");
        AnswerRule("level_config", """{"l":{"version":"lv9","url":"http://files/level.json"}}""");
        AnswerRule("chest_config", """{"c":{"version":"cv9","url":"http://files/chest.json"}}""");
        AnswerRule("handlevel_config", """{"h":{"version":"hv9","url":"http://files/levels.zip"}}""");

        Assert.Equal([7, 8, 9], LevelConfigModel.Instance.levelCoinArray);
        Assert.Equal("[7,8,9]", Prefs.GetString(LevelConfigModel.COIN_KEY));
        // The addresses appear in the order of the answers. The coin list is missing here because
        // it arrives inline and needs no download.
        Assert.Equal(["http://files/level.json", "http://files/chest.json", "http://files/levels.zip"], _net.ScriptedHttp.Requests.Select(r => r.Url));
        Assert.Equal("hv9", DownloadZip.Instance.dataServerDownLevelSn);
        Assert.True(cap.Contains("layerDataBack --------------> handlevel_config"));
    }

    [Fact]
    public void Ad_sections_and_the_red_paper_setting_go_to_their_models()
    {
        Hear(ZuConst.Event.NOTICE_USERLAYER_CHANGE);
        using var cap = Log.Capture();

        // The ad model is handed the whole answer: it reads "rule_result" itself.
        Socket.Receive("""{"cmd":"profile","result":{"action":"rule","group":"ad_config","rule_result":{"ad_b":true},"rule_config":{"ad_b":{"display":{"GameBanner":{"start":4}}}}}}""");
        // Both layers carry a reward section; the first one's 2 must win over the second one's 9.
        AnswerRule("ad_reward_config", """{"a":{"reward":{"ItemTipsReward":2}},"b":{"reward":{"ItemTipsReward":9}}}""");
        AnswerRule("ad_insert_config", """{"a":{"InsertConfig":{"space":30}}}""");
        Socket.Receive("""{"cmd":"profile","result":{"action":"setup","code":0,"redenvelope_setting":{"is_open":1,"level_max":7}}}""");
        // A setup answer without the red paper section must leave the earlier level_max of 7 in
        // place, yet it is still logged, hence the count of two below.
        Socket.Receive("""{"cmd":"profile","result":{"action":"setup","code":0}}""");
        Host.Step(1, 0f);

        var ads = JsonEx.Parse(Prefs.GetString(AdsConfigModel.KEY));
        Assert.Equal("""{"GameBanner":{"start":4}}""", JsonEx.ToJson(JsonEx.Get(ads, "displayConfig")));
        Assert.Equal("""{"ItemTipsReward":2}""", JsonEx.ToJson(JsonEx.Get(ads, "rewardConfig")));
        Assert.Equal("""{"space":30}""", JsonEx.ToJson(JsonEx.Get(JsonEx.Parse(Prefs.GetString(InsertAdConfigModel.KEY)), "InsertConfig")));
        Assert.Equal(7, JsonEx.GetInt(RedPaperConfigModel.Instance.ConfigList, "level_max"));
        // Five answers were received, but the layer change notice is heard exactly once.
        Assert.Equal([ZuConst.Event.NOTICE_USERLAYER_CHANGE], NoticeNames);
        Assert.Equal(2, cap.Entries.Count(e => e.Message.Contains("layerDataBack --------------> redenvelope_setting")));
    }
}
