/*
 * Checks how Word turns a key and optional values into display text, first on the packed table and
 * then on tables put in its place. GetWord must return a string in all these cases: a missing
 * table, broken JSON or an unknown key gives the empty text, so callers can show the result
 * without a check.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.gameplay;
using Marvoon.Game.Tests.models;

namespace Marvoon.Game.Tests.guides;

public sealed class WordTests : ModelFixture
{
    [Theory]
    [InlineData("H_Toon_level", "7", "Level 7")]
    [InlineData("RBopen1_stn1", "1.50", "$1.50")]
    [InlineData("RBopen2_stn2", "3", "Levels to your next cash reward: 3")]
    [InlineData("RBC_opt1", "a@b.co", "PayPal: a@b.co")]
    public void The_packed_table_puts_the_value_where_its_text_has_a_place_for_it(string key, string value, string expected) =>
        Assert.Equal(expected, Word.GetWord(key, value));

    [Fact]
    public void Every_key_the_game_looks_up_has_a_text_and_only_value_keys_have_a_place_for_one()
    {
        // These texts are fetched without a value, so their "{0}" must still be there. If it were
        // missing, the value passed by the game would vanish silently.
        string[] withValue = ["H_Toon_level", "RBopen1_stn1", "RBopen1_stn2", "RBopen1_stn3", "RBopen2_stn2", "RBcontent_2",
            "RBC_opt_title2", "RBC_amount1", "RBC_opt1", "RBC_opt2"];
        string[] plain = ["Tile_guide1_color", "Tile_guide2_color", "Tile_guide3_color", "Tile_guide4_color", "Tips_ads_failed",
            "Block_tip1", "Tile_buy_success", "Tips_coin_low", "RBag_claim_cont", "RBC_email", "RBC_ing", "RBC_tips_unquali",
            "RBC_tips_email1", "RBC_tips_email2", "RBC_tips_fail", "RBC_tips_fail1", "RBC_tips_succ", "RBopen_tips_fail"];

        Assert.All(withValue, key => Assert.Contains("{0}", Word.GetWord(key)));
        // Plain keys are shown as they are, so a brace in one would reach the player. The key is
        // the failure message, which tells which text is wrong.
        Assert.All(plain, key => Assert.True(Word.GetWord(key).Length > 0 && !Word.GetWord(key).Contains('{'), key));
    }

    /// <summary>
    /// The three rows are a table that does not exist, JSON cut off in the middle, and valid JSON
    /// that is an array instead of an object. Lookups with and without a value both have to survive
    /// them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"H_Toon_level\":")]
    [InlineData("[\"Level {0}\"]")]
    public void A_missing_or_broken_table_gives_empty_texts(string? table)
    {
        if (table is null) Resources.Hide(Word.ResourcePath);
        else Resources.Set(Word.ResourcePath, table);

        Assert.Equal("", Word.GetWord("H_Toon_level", 3));
        Assert.Equal("", Word.GetWord("Tile_guide1_color"));
    }

    [Fact]
    public void An_unknown_key_gives_the_empty_text_and_a_text_that_does_not_fit_its_values_shows_as_it_stands()
    {
        using var cap = Log.Capture();
        Resources.Set(Word.ResourcePath, """{"odd":"Step {1} of {0}","n":5}""");

        Assert.Equal("", Word.GetWord("missing"));
        Assert.Equal("", Word.GetWord(""));
        // The text has places 0 and 1 but gets only one value, so it can't be filled in. It comes
        // back unchanged and a warning is logged.
        Assert.Equal("Step {1} of {0}", Word.GetWord("odd", 2));
        Assert.True(cap.Contains("does not fit its values", LogLevel.Warning));
        // A number in the table is given as its text instead of being treated as missing.
        Assert.Equal("5", Word.GetWord("n"));
    }
}
