/*
 * Plays level 5 on the real game scene and checks what the red-paper feature changes there. The
 * tests hand GameSceneFixture a callback that stores three chests for the level, then read the
 * outcome from the view: chest count, button and mark. Stepping the host by Dt carries a win or a
 * tap through to the window it opens.
 */
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.redpaper;

/// <summary>The red-paper branch of the game scene on the real scene: the button, the mark on the bar and the window after a win.</summary>
public sealed class RedPaperGameSceneTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The chests are stored under the configuration level that LevelConfigModel gives for the
    /// level, not under the level number itself. Of the three, red paper leaves two in giftBoxs,
    /// while an ended feature keeps all three.
    /// </summary>
    private static void EndChests(int level) =>
        GameServices.Engine.Prefs.SetString(ChestConfigModel.KEY,
            "{\"" + LevelConfigModel.Instance.GetConfigLevel(level) + "\":[{\"rate\":0.3,\"coin\":5},{\"rate\":0.6,\"coin\":5},{\"rate\":1,\"coin\":10}]}");

    [Fact]
    public void A_red_paper_level_shows_the_button_and_mark_drops_the_end_chest_and_opens_the_red_paper_after_the_win()
    {
        using var game = new GameSceneFixture(5, BoardLevels.Row(1, 1, 1), _ => EndChests(5));
        var view = game.View;

        Assert.True(view.canShowRedpaper);
        Assert.True(view.redPaperBtn!.gameObject.activeSelf);
        Assert.True(view.redPaperIcon!.activeSelf);
        Assert.Equal(2, view.giftBoxs.Count);
        Assert.False(view.hasEndGift);
        Assert.NotNull(view.redPaperBtn.GetComponent<RedPaperHwBtn>());

        // The three equal tiles stand in slots 0, 2 and 4, hence the 2 * i. Tapping them wins the
        // level, and the two seconds after that let the window open.
        for (var i = 0; i < 3; i++) game.TapTile(game.TileOf(LevelManager.slotArray[2 * i][0][0]!), Dt);
        game.Host.StepSeconds(2f, Dt);

        Assert.True(ViewHelper.Instance.IsWindowOpen(nameof(RedPaperHwOpenWindow)));
        Assert.True(RedPaperConfigModel.Instance.openWindowIsShow);
    }

    // The button is a layout placed inside the scene: its tap must reach its own component, not the scene's root.
    [Fact]
    public void A_tap_on_the_red_paper_button_opens_the_balance_window()
    {
        using var game = new GameSceneFixture(5, BoardLevels.Row(1, 1, 1), _ => EndChests(5));

        game.Host.TapObject(game.View.redPaperBtn!.gameObject);
        game.Host.StepSeconds(0.5f, Dt);

        Assert.True(ViewHelper.Instance.IsWindowOpen(nameof(RedPaperHwOpen2Window)));
    }

    [Fact]
    public void An_ended_feature_hides_the_button_and_the_level_ends_with_its_chests()
    {
        using var game = new GameSceneFixture(5, BoardLevels.Row(1, 1, 1), _ =>
        {
            EndChests(5);
            // The flag sits in the stored server result, so the view must consult that as well as
            // the setting.
            RedPaperConfigModel.Instance.data!["requestResult"]!["is_end"] = true;
        });

        Assert.False(game.View.canShowRedpaper);
        Assert.False(game.View.redPaperBtn!.gameObject.activeSelf);
        Assert.Equal(3, game.View.giftBoxs.Count);
        Assert.True(game.View.hasEndGift);
    }
}
