/*
 * Exercises the ad configuration model: its first start, its stored play counters, the layers a
 * server answer brings in, and the reward counts it draws. Config texts are laid over the
 * resources before the model's Instance is first read, because the first start builds its data
 * from them. After that the tests drive the model and read the result back from the model itself,
 * from the JSON in the memory store, or from the recorded BI records. The layer tests also go
 * through VendraController, which turns the same rules into yes or no answers for each kind of ad.
 */
using System.Text.Json.Nodes;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;

namespace Marvoon.Game.Tests.ads;

public sealed class AdsConfigModelTests : AdModelFixture
{
    /// <summary>
    /// An answer that is accepted: rule_result marks layer_b as true and rule_config holds a
    /// display section under the same name. Its startLevel lists GameReviveReward only, which lets
    /// a test see what happens to positions left out.
    /// </summary>
    private const string Layer = """
        {"rule_result": {"layer_b": true}, "rule_config": {"layer_b": {"display": {
          "switch": {"RewardSwitch": "1", "InsertSwitch": "0", "InfoSwitch": "1", "BannerSwitch": "0"},
          "startLevel": {"GameReviveReward": 3}, "maxAdsTimes": {"GameReviveReward": 2}}}}}
        """;

    [Fact]
    public void First_start_counts_every_position_from_zero_and_switches_every_kind_on()
    {
        // This text switches two kinds off and leaves the other two out, so four stored values of
        // "1" can only come from the first start overriding the text.
        Resources.Set("Configs/ADConfig", """
            {"reward": {"GameReviveReward": [{"weight": 1, "count": 1}]},
             "display": {"switch": {"RewardSwitch": "0", "BannerSwitch": "0"}, "startLevel": {"HallBanner": 8}}}
            """);
        Resources.Set("Configs/InsertAdConfig", """{"InsertConfig": {"switch": {"InsertSwitch": 0}}}""");

        var model = AdsConfigModel.Instance;
        var insert = InsertAdConfigModel.Instance;

        var stored = Stored(AdsConfigModel.KEY);
        Assert.Equal("", stored["ad_sn"]!.GetValue<string>());
        // The comparison is by sequence, so the stored counters must follow the order of Positions
        // as well as its names.
        Assert.Equal(AdsConfigModel.Positions, stored["hasPlayTimes"]!.AsObject().Select(p => p.Key));
        Assert.All(stored["hasPlayTimes"]!.AsObject(), p => Assert.Equal(0, p.Value!.GetValue<int>()));
        Assert.Equal("""{"RewardSwitch":"1","InsertSwitch":"1","InfoSwitch":"1","BannerSwitch":"1"}""",
            JsonEx.ToJson(stored["displayConfig"]!["switch"]));
        // Only the switches are overridden at first start; the start level of 8 still comes from
        // the text.
        Assert.Equal(8, model.GetAdStartLevel("HallBanner"));
        Assert.Equal(1, JsonEx.GetInt(Stored(InsertAdConfigModel.KEY), "InsertConfig", "switch", "InsertSwitch"));
        Assert.True(insert.IsSwitchOn);
    }

    [Fact]
    public void Counters_survive_a_restart_and_the_daily_reset_zeroes_them()
    {
        var model = AdsConfigModel.Instance;
        model.AddIncentiveUseTime("GameReviveReward");
        model.AddIncentiveUseTime("GameReviveReward");
        model.AddIncentiveUseTime("NewRewardPlace");
        model.AddBannerUseTime("HallBanner");
        // A banner name without a counter is ignored rather than added, so the store must not gain
        // a key for it.
        model.AddBannerUseTime("NoSuchBanner");
        model.AddInfoUseTime("GameFailInfo");

        // Dropping the singletons forces the next Instance to load from the store. The local
        // variable is assigned again because the old reference would still show the counters held
        // in memory.
        Restart();
        model = AdsConfigModel.Instance;
        Assert.Equal(2, model.GetHasPlayTimes("GameReviveReward"));
        Assert.Equal(1, model.GetHasPlayTimes("NewRewardPlace"));
        Assert.Equal(1, model.GetHasPlayTimes("HallBanner"));
        Assert.Equal(1, model.GetHasPlayTimes("GameFailInfo"));
        Assert.False(Stored(AdsConfigModel.KEY)["hasPlayTimes"]!.AsObject().ContainsKey("NoSuchBanner"));

        // The daily reset arrives as an event, so the new instance has to be listening before the
        // notice is dispatched.
        model.RegisterListener();
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE);
        var counters = Stored(AdsConfigModel.KEY)["hasPlayTimes"]!.AsObject();
        Assert.Equal(16, counters.Count);
        Assert.All(counters, p => Assert.Equal(0, p.Value!.GetValue<int>()));
    }

    [Fact]
    public void A_new_layer_replaces_the_display_rules_and_is_reported_once()
    {
        var model = AdsConfigModel.Instance;

        // The same answer is given twice on purpose: the second one brings no change of layer, so
        // just one change record may exist.
        model.OnConfigDataBack(JsonNode.Parse(Layer));
        model.OnConfigDataBack(JsonNode.Parse(Layer));

        Assert.Equal("layer_b", model.AD_SN);
        Assert.Equal("layer_b", JsonEx.GetString(Stored(AdsConfigModel.KEY), "ad_sn"));
        Assert.Equal(3, model.GetAdStartLevel("GameReviveReward"));
        // HallBanner is missing from the layer's startLevel and so reads as 0. That differs from
        // having no display rules at all, where the start level is 10.
        Assert.Equal(0, model.GetAdStartLevel("HallBanner"));
        var change = Assert.Single(BiRecords(BIEventId.GAME_AD_LAYER_CHANGE));
        Assert.Equal("layer_b", change["ad_sn"]!.GetValue<string>());
    }

    /// <summary>
    /// The cases in turn: the layer is marked false, it has no display section, no layer is named,
    /// rule_result is an array, rule_config is a string, and the whole answer is a string.
    /// </summary>
    [Theory]
    [InlineData("""{"rule_result": {"layer_b": false}, "rule_config": {"layer_b": {"display": {}}}}""")]
    [InlineData("""{"rule_result": {"layer_b": true}, "rule_config": {"layer_b": {"reward": {}}}}""")]
    [InlineData("""{"rule_result": {}, "rule_config": {"layer_b": {"display": {}}}}""")]
    [InlineData("""{"rule_result": ["layer_b"], "rule_config": {"layer_b": {"display": {}}}}""")]
    [InlineData("""{"rule_result": {"layer_b": true}, "rule_config": "layer_b"}""")]
    [InlineData("\"not an answer\"")]
    public void An_answer_without_an_accepted_layer_changes_nothing_but_is_saved(string answer)
    {
        var model = AdsConfigModel.Instance;
        var before = JsonEx.ToJson(model.data);
        // With the key deleted, the text found later can only have been written by
        // OnConfigDataBack, which proves that a refused answer is still followed by a save.
        Prefs.DeleteKey(AdsConfigModel.KEY);

        model.OnConfigDataBack(JsonNode.Parse(answer));

        Assert.Equal(before, JsonEx.ToJson(model.data));
        Assert.Equal(before, Prefs.GetString(AdsConfigModel.KEY));
        Assert.Empty(BiRecords(BIEventId.GAME_AD_LAYER_CHANGE));
    }

    /// <summary>
    /// Such a layer is still accepted, even when display is a string or an array, and its name
    /// becomes AD_SN. The fourth case grants five plays but names no switch, so the play limit is
    /// not what refuses the reward there.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"switch": "1", "startLevel": {}, "maxAdsTimes": {}}""")]
    [InlineData("""{"switch": {"RewardSwitch": 1, "InfoSwitch": true, "BannerSwitch": ["1"], "InsertSwitch": 1}}""")]
    [InlineData("""{"switch": {}, "maxAdsTimes": {"GameReviveReward": 5}}""")]
    [InlineData("\"display\"")]
    [InlineData("[1, 2]")]
    public void A_layer_with_a_missing_or_mistyped_switch_turns_the_ads_off_without_throwing(string display)
    {
        Level = 30;
        var model = AdsConfigModel.Instance;
        var ads = VendraController.Instance;
        // The reward is allowed under the packed rules at level 30, so the refusal further down is
        // caused by the new layer.
        Assert.True(ads.CheckCanShowAD(ZuConst.ADPos.GameReviveReward, AdType.Incentive));

        model.OnConfigDataBack(JsonNode.Parse("""{"rule_result": {"odd": true}, "rule_config": {"odd": {"display": """ + display + "}}}"));
        ads.LoadAd();

        Assert.Equal("odd", model.AD_SN);
        Assert.False(ads.CheckCanShowAD(ZuConst.ADPos.GameReviveReward, AdType.Incentive));
        Assert.False(ads.CanPlayInfoAd(ZuConst.ADPos.GameFailInfo));
        Assert.False(ads.CheckCanShowBannerAd(ZuConst.ADPos.HallBanner));
        Assert.False(ads.CanShowInterstitial);
        Assert.NotEmpty(BiRecords(BIEventId.PLAY_REWARD_PLAY_FAIL_REASON));
    }

    [Fact]
    public void A_layer_with_mistyped_rules_refuses_by_play_count_instead_of_failing()
    {
        Level = 30;
        var model = AdsConfigModel.Instance;
        var ads = VendraController.Instance;

        // The switch is on, and the array in place of startLevel does not stop the check. The text
        // "many" gives no usable limit, so the refusal comes from the play count and is reported
        // as such.
        model.OnConfigDataBack(JsonNode.Parse("""
            {"rule_result": {"odd": "true"}, "rule_config": {"odd": {"display": {
              "switch": {"RewardSwitch": "1", "InfoSwitch": "1"}, "startLevel": [3], "maxAdsTimes": {"GameReviveReward": "many"}}}}}
            """));

        Assert.False(ads.CheckCanShowAD(ZuConst.ADPos.GameReviveReward, AdType.Incentive));
        Assert.Equal("no_play_count", BiRecords(BIEventId.PLAY_REWARD_PLAY_FAIL_REASON).Last()["error"]!.GetValue<string>());
        Assert.False(ads.CanPlayInfoAd(ZuConst.ADPos.GameFailInfo));
    }

    /// <summary>
    /// The weights 0, 5 and 5 add up to 10. Draws 0 to 4 fall to the count 5 and draws 5 to 9 to
    /// the count 7; the entry of weight 0 cannot win, even on draw 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(4, 5)]
    [InlineData(5, 7)]
    [InlineData(9, 7)]
    public void The_reward_count_is_drawn_by_weight_and_sticks_until_reset(int draw, int count)
    {
        var model = AdsConfigModel.Instance;
        model.UpdateRewardData(JsonNode.Parse("""
            {"reward": {"ItemTipsReward": [{"weight": 0, "count": 3}, {"weight": 5, "count": 5}, {"weight": 5, "count": 7}]}}
            """));
        var random = new ScriptedRandom(draw);
        Engine.Random = random;

        Assert.Equal(count, model.GetRewardCountByADPos("ItemTipsReward"));
        // The next draw would land in the other half, so an unchanged count shows that the first
        // result was kept. The single recorded bound of 10 confirms that no second draw took
        // place.
        random.Value = draw < 5 ? 9 : 0;
        Assert.Equal(count, model.GetRewardCountByADPos("ItemTipsReward"));
        Assert.Equal([10], random.Bounds);

        // The reset forgets the kept count, and the next call draws with the changed value: a
        // first draw of 0 becomes 9 and gives 7.
        model.ResetRewardCount("ItemTipsReward");
        Assert.Equal(draw < 5 ? 7 : 5, model.GetRewardCountByADPos("ItemTipsReward"));
    }

    /// <summary>
    /// No entry can win when the weights are zero, negative or text, when the table is an object
    /// instead of an array, or when there is no reward section.
    /// </summary>
    [Theory]
    [InlineData("""{"reward": {"ItemTipsReward": [{"weight": 0, "count": 3}]}}""")]
    [InlineData("""{"reward": {"ItemTipsReward": {"weight": 5, "count": 3}}}""")]
    [InlineData("""{"reward": {"ItemTipsReward": [{"weight": -4, "count": 3}, {"weight": "x", "count": 2}]}}""")]
    [InlineData("""{"other": 1}""")]
    public void A_reward_table_without_a_winner_gives_zero(string section)
    {
        var model = AdsConfigModel.Instance;
        model.UpdateRewardData(JsonNode.Parse(section));

        Assert.Equal(0, model.GetRewardCountByADPos("ItemTipsReward"));
        // A result of zero is not kept in rewardCount.
        Assert.Empty(model.rewardCount);
    }

    [Fact]
    public void Without_display_rules_positions_start_at_level_ten()
    {
        var model = AdsConfigModel.Instance;
        model.data.Remove("displayConfig");

        Assert.Equal(10, model.GetAdStartLevel("GameReviveReward"));
    }

    /// <summary>
    /// Makes the draw predictable and records the upper bound asked for. Only Next(int) is
    /// overridden, and Value is returned without being limited to the bound, so a test must choose
    /// a value below the total weight.
    /// </summary>
    private sealed class ScriptedRandom(int value) : Random
    {
        public int Value { get; set; } = value;

        public List<int> Bounds { get; } = [];

        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return Value;
        }
    }
}
