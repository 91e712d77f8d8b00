/*
 * Covers how LayerConfigModel stores its settings as JSON in Prefs and reads them back. Creating
 * Instance takes one of three paths: with nothing stored the factory defaults are written, a form
 * that parses is read without a save, and a damaged one is replaced by the defaults. Tests set
 * Prefs before the first use of Instance and reset the singleton to imitate a restart. Stored
 * reads the raw JSON, so the written form is checked apart from the model.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.models;

namespace Marvoon.Game.Tests.models;

public sealed class LayerConfigModelTests : ModelFixture
{
    private JsonObject Stored() => (JsonObject)JsonEx.Parse(Prefs.GetString(LayerConfigModel.KEY))!;

    [Fact]
    public void A_first_start_writes_the_factory_defaults_at_once()
    {
        var config = LayerConfigModel.Instance.Config;

        var stored = Stored();
        Assert.Equal(1, Prefs.SaveCount);
        Assert.Equal("[1000,1500]", stored["piggy_coin_array"]!.ToJsonString());
        Assert.Equal([1, 3, 2], stored["shop_item_array"]!.AsArray().Select(o => (int)o!["id"]!));
        // Compares text, so the key names, their order and the number format are all part of the
        // stored form.
        Assert.Equal("""{"id":1,"count":1,"coin":100,"ad_Count":1}""", stored["shop_item_array"]![0]!.ToJsonString());
        Assert.Equal(Enumerable.Range(1, 15), stored["level_list"]!.AsArray().Select(n => (int)n!));
        Assert.Equal(3f, JsonEx.GetFloat(stored, "Interval_time"));
        Assert.Equal("1", (string)stored["guidewindow_switch"]!);
        Assert.Equal(3, (int)stored["piggy_ad_times"]!);
        Assert.False(stored.ContainsKey("rate_popup_count"));
        Assert.Null(config.rateArray);
        Assert.True(config.guideHelpSwitch);
        Assert.Equal(3f, config.guideIntervalTime);
    }

    [Fact]
    public void The_stored_form_reads_back_as_it_was_written()
    {
        var model = LayerConfigModel.Instance;
        model.Config.rateSwitch = true;
        model.Config.rateArray = [2, 5];
        model.Config.guideHelpSwitch = false;
        model.Config.guideIntervalTime = 4.5f;
        model.Config.guideLevelList = [1, 3];
        model.Config.SnDictionary["ad_config"] = "17";
        model.Config.shopItemArray = [new ShopItemConfig(2, 3, 250, 2)];
        model.Save();

        // Forces the next Instance to read from Prefs; without it the checks would see the object
        // changed above and prove nothing about storage.
        Singleton<LayerConfigModel>.ResetInstance();
        var config = LayerConfigModel.Instance.Config;

        Assert.True(config.rateSwitch);
        Assert.Equal([2, 5], config.rateArray!);
        Assert.False(config.guideHelpSwitch);
        Assert.Equal(4.5f, config.guideIntervalTime);
        Assert.Equal([1, 3], config.guideLevelList);
        Assert.Equal([1000, 1500], config.piggyCoinArray);
        Assert.Equal((2, 3, 250, 2), (config.shopItemArray[0].id, config.shopItemArray[0].count, config.shopItemArray[0].coin, config.shopItemArray[0].ad_Count));
        Assert.Equal("17", LayerConfigModel.Instance.GetLayerSN("ad_config"));
        // A serial that was not set reads as empty text, not null.
        Assert.Equal("", LayerConfigModel.Instance.GetLayerSN("level_config"));
    }

    /// <summary>
    /// Each case pairs a stored form with a one-line summary of the config it gives. Most absent
    /// keys read as empty values, not as factory defaults: the interval is 0 here but 3 on a first
    /// start. In the last case the shop part 3/1/40/1 is id, count, coin and ad_Count, where 3 and
    /// 40 are stored and both ones are filled in.
    /// </summary>
    public static TheoryData<string, string> StoredCases => new()
    {
        // An empty stored guide list keeps the levels 1 to 15.
        { """{"level_list":[]}""", "levels 1-15 help False interval 0 rate False shop 0 piggy 0" },
        { """{"level_list":[4,8],"guidewindow_switch":"1","Interval_time":2}""", "levels 4,8 help True interval 2 rate False shop 0 piggy 0" },
        // The help switch is the text "1"; a Boolean true is not.
        { """{"guidewindow_switch":true}""", "levels 1-15 help False interval 0 rate False shop 0 piggy 0" },
        // "is open" must be a JSON Boolean or the text "true"; the number 1 reads false.
        { """{"rate_is_open":1}""", "levels 1-15 help False interval 0 rate False shop 0 piggy 0" },
        { """{"rate_is_open":"true","piggy_ad_times":5}""", "levels 1-15 help False interval 0 rate True shop 0 piggy 5" },
        // An offer missing keys keeps the fresh offer's values for them.
        { """{"shop_item_array":[{"id":3,"coin":40}]}""", "levels 1-15 help False interval 0 rate False shop 3/1/40/1 piggy 0" },
    };

    [Theory]
    [MemberData(nameof(StoredCases))]
    public void A_stored_form_missing_keys_reads_the_empty_values_except_for_guide_levels_shop_and_serials(string stored, string expected)
    {
        Prefs.SetString(LayerConfigModel.KEY, stored);

        var c = LayerConfigModel.Instance.Config;

        // The full list of 1 to 15 is shortened to 1-15; another list, such as 4,8, is spelled
        // out.
        var levels = c.guideLevelList.SequenceEqual(Enumerable.Range(1, 15)) ? "1-15" : string.Join(",", c.guideLevelList);
        var shop = c.shopItemArray.Count == 0 ? "0" : string.Join(",", c.shopItemArray.Select(s => $"{s.id}/{s.count}/{s.coin}/{s.ad_Count}"));
        Assert.Equal(expected, $"levels {levels} help {c.guideHelpSwitch} interval {c.guideIntervalTime} rate {c.rateSwitch} shop {shop} piggy {c.piggyAdTimes}");
        Assert.Empty(c.SnDictionary);
        // Reading a form that parses, even an incomplete one, must not write it back.
        Assert.Equal(0, Prefs.SaveCount);
    }

    [Fact]
    public void A_damaged_stored_form_is_replaced_by_the_defaults()
    {
        using var cap = Log.Capture();
        // The text breaks off inside the list, so it cannot parse. The last check of the test
        // shows that the defaults are also written over it, not just held in memory.
        Prefs.SetString(LayerConfigModel.KEY, "{\"level_list\":[1,");

        var config = LayerConfigModel.Instance.Config;

        Assert.True(cap.Contains("LAYER_CONFIG does not parse", LogLevel.Error));
        Assert.Equal([1000, 1500], config.piggyCoinArray);
        Assert.Equal(3, config.shopItemArray.Count);
        Assert.Equal([1000, 1500], Stored()["piggy_coin_array"]!.AsArray().Select(n => (int)n!));
    }
}
