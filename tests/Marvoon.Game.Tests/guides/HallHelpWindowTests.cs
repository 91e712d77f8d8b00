/*
 * Checks the help window that pages through four demonstrations: its arrows, its close button and
 * the looping animation on each page. A test opens the window through the fixture, steps the host
 * by a set time and compares positions, scales or sprites with the state it noted at the start.
 * The animations run on frame time alone, so the waits add up and each check depends on the ones
 * before it.
 */
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.Tests.guides;

public sealed class HallHelpWindowTests : GuideFixture
{
    private const float Dt = 1f / 64;

    /// <summary>
    /// An arrow shows its state only by the alpha of its image: 1 when it can be used, 0.5 at the
    /// end of the row.
    /// </summary>
    private static float Alpha(Button? b) => b!.GetComponent<Image>()!.color.a;

    [Fact]
    public void The_arrows_walk_the_four_pages_and_grey_out_at_the_ends()
    {
        var w = Open<HallHelpWindow>();
        Assert.Equal(4, w.pages.Length);
        Assert.Equal([HelpAniPage.Page.page1, HelpAniPage.Page.page2, HelpAniPage.Page.page3, HelpAniPage.Page.page4], w.pages.Select(p => p.curPage));
        Assert.Equal((0.5f, 1f), (Alpha(w.leftBtn), Alpha(w.rightBtn)));

        // A press at the end moves nothing but is still recorded. Left on page 0 stays there, then
        // four rights go 1, 2, 3, 3, so there are five button records but only four show records.
        // A button record names the page reached, which is why the first right reads "guide_back
        // right".
        w.OnClickLeftBtn();
        for (var i = 0; i < 4; i++) w.OnClickRightBtn();
        Host.StepSeconds(1f, Dt);

        Assert.Equal(3, w.curPage);
        // Page index 3 puts the strip at 3 × -650 = -1950. The second of stepping lets the slide
        // finish first.
        Assert.Equal(-1950f, w.pageTrans!.localPosition.X, 0.01f);
        Assert.Equal((1f, 0.5f), (Alpha(w.leftBtn), Alpha(w.rightBtn)));
        Assert.Equal(["guide_method", "guide_back", "guide_tips", "guide_refresh"], Bi(BIEventId.WINDOW_SHOW));
        Assert.Equal(["guide_method left", "guide_back right", "guide_tips right", "guide_refresh right", "guide_refresh right"], Bi(BIEventId.WINDOW_BUTTON));
    }

    /// <summary>
    /// An index just outside either end, -1 or 4, gives the empty text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "guide_method")]
    [InlineData(3, "guide_refresh")]
    [InlineData(4, "")]
    public void Page_names(int page, string name) => Assert.Equal(name, HallHelpWindow.GetPageName(page));

    [Fact]
    public void Closing_runs_the_given_action_once_and_stops_the_demonstrations()
    {
        var closed = 0;
        var w = Open<HallHelpWindow>(new Action(() => closed++));
        // Kept before closing, since the window is gone afterwards. A null sequence on every page
        // shows that no animation goes on running on destroyed objects.
        var pages = w.pages;
        Assert.All(pages, p => Assert.NotNull(p.sequence));

        Host.TapObject(w.transform.Find("content/closeBtn")!.gameObject);
        Host.Step();

        Assert.Equal(1, closed);
        Assert.All(pages, p => Assert.Null(p.sequence));
        Assert.Equal(["guide_method close"], Bi(BIEventId.WINDOW_BUTTON));
        Assert.Null(Marvoon.Game.ui.ViewHelper.Instance.GetWindow<HallHelpWindow>());
    }


    [Fact]
    public void The_level_page_picks_its_sets_in_the_fixed_order_and_starts_over()
    {
        using var cap = Log.Capture();
        var page = Open<HallHelpWindow>().pages[0];
        var tiles = page.shapes;
        // The positions are copied now, because the tiles move and the restart is compared with
        // these values.
        var starts = tiles.Select(t => t.localPosition).ToArray();

        // One pick: the hand moves (0.5 s), clicks and rests (0.4 s), the tile flies (0.5 s).
        Host.StepSeconds(0.5f, Dt);
        Assert.True(Vector3.Distance(page.hand!.transform.localPosition, starts[0]) < 0.5f);
        // 0.4 s of click and rest plus 0.5 s of flight end the first pick at 1.4 s, so index is 1
        // and tile 0 lies in the first end place.
        Host.StepSeconds(0.9f, Dt);
        Assert.Equal(1, page.index);
        Assert.True(Vector3.Distance(tiles[0].localPosition, page.endTrans[0].localPosition) < 0.5f);

        // The third pick completes the first set (tiles 0, 6 and 23), which shrinks away.
        Host.StepSeconds(2.8f + 0.5f, Dt);
        Assert.Equal(3, page.index);
        Assert.Equal([0f, 0f, 0f], new[] { 0, 6, 23 }.Select(i => tiles[i].localScale.X));
        Assert.True(Vector3.Distance(tiles[23].localPosition, page.endTrans[2].localPosition) < 0.5f);
        Assert.Equal(1f, tiles[1].localScale.X);

        // Eight sets of 4.5 s each, then 0.7 s until everything is back and the demonstration restarts.
        Host.StepSeconds(36f - 4.6f, Dt);
        Assert.Equal(24, page.index);
        Assert.True(cap.Contains("restart ani"));
        // Now at about 36.9 s, some 0.2 s into the new round. The hand is still on its way to the
        // first tile, so the tiles can be compared exactly with their starting positions.
        Host.StepSeconds(0.8f, Dt);
        Assert.Equal(0, page.index);
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(starts[i], tiles[i].localPosition));
        Assert.All(tiles, t => Assert.Equal(Vector3.One, t.localScale));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_back_and_tips_pages_move_their_tile_to_its_end_and_jump_back(int index)
    {
        var page = Open<HallHelpWindow>().pages[index];
        var tile = page.shapeTrans!;
        Assert.NotEqual(page.startPos, page.endPos);

        // The tile is at its end at 0.5 s, back at its start at 1 s and at its end again at 1.5 s,
        // so the last step proves that the movement repeats.
        Host.StepSeconds(0.5f, Dt);
        Assert.True(Vector3.Distance(tile.localPosition, page.endPos) < 0.5f);
        Host.StepSeconds(0.5f, Dt);
        Assert.Equal(page.startPos, tile.localPosition);
        Host.StepSeconds(0.5f, Dt);
        Assert.True(Vector3.Distance(tile.localPosition, page.endPos) < 0.5f);
    }

    [Fact]
    public void The_refresh_page_reshuffles_its_pictures_every_second()
    {
        var page = Open<HallHelpWindow>().pages[3];
        // ToList takes the sprites as they are now; a lazy query would read the changed pictures
        // later and compare them with themselves.
        var before = page.shapeImages.Select(i => i.sprite).ToList();

        Host.StepSeconds(0.9f, Dt);
        Assert.Equal(before, page.shapeImages.Select(i => i.sprite));
        Host.StepSeconds(0.2f, Dt);
        var after = page.shapeImages.Select(i => i.sprite).ToList();

        Assert.NotEqual(before, after);
        // Sorted by name, both lists must match: a reshuffle only swaps the pictures among the
        // places and neither adds nor drops one.
        Assert.Equal(before.OrderBy(s => s!.name), after.OrderBy(s => s!.name));
        Host.StepSeconds(1f, Dt);
        Assert.NotEqual(after, page.shapeImages.Select(i => i.sprite));
    }
}
