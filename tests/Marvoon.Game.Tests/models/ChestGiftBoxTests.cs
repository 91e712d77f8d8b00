/*
 * Checks what opening a GiftBox sets going: the task run by WindowTaskHelper, the flight of the
 * icon, the reward window, and the payment when that window cannot open. The constructor builds a
 * box under a bar and an icon directly under the canvas, then joins them through SetReward.
 * SetState(true) starts the chain, and the tests move time on with Host. User data is reset before
 * and after, since the profile is shared through a static.
 */
using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.Tests.ui;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Game.Tests.models;

public sealed class ChestGiftBoxTests : UiFixture
{
    private readonly GiftBox _box;
    private readonly GameObject _icon;

    public ChestGiftBoxTests()
    {
        UserInfoModel.ResetInstance();
        var bar = new GameObject("bar", Canvas.transform);
        bar.AddComponent<RectTransform>();
        var boxGo = new GameObject("box", bar.transform);
        boxGo.AddComponent<RectTransform>();
        // Off centre and under another parent than the icon, so the icon must be placed by world
        // position to start at the box.
        boxGo.transform.localPosition = new Vector3(200, 500, 0);
        _box = boxGo.AddComponent<GiftBox>();
        _box.unopenNode = new GameObject("unopen", boxGo.transform);
        _box.openedNode = new GameObject("opened", boxGo.transform);
        _icon = new GameObject("collectGift", Canvas.transform);
        _icon.AddComponent<RectTransform>();
        _icon.SetActive(false);
        _box.SetReward(1, [new ItemInfo(4, 20), new ItemInfo(2, 1)], _icon, canPlayInsert: true);
    }

    public override void Dispose()
    {
        UserInfoModel.ResetInstance();
        base.Dispose();
    }

    [Fact]
    public void A_box_queues_its_reward_only_on_its_first_opening_and_shows_the_look_it_was_given()
    {
        _box.ResetState();
        Assert.True(_box.unopenNode!.activeSelf);
        Assert.False(_box.openedNode!.activeSelf);

        _box.SetState(true);
        _box.SetState(true);
        Assert.True(_box.openedNode.activeSelf);
        Assert.False(_box.unopenNode.activeSelf);
        Assert.True(WindowTaskHelper.isRunning);

        // Closing changes the look but not hasOpen, and ResetState goes by hasOpen when it picks
        // the look again.
        _box.SetState(false);
        Assert.True(_box.unopenNode.activeSelf);
        Assert.True(_box.hasOpen);
        _box.ResetState();
        Assert.True(_box.openedNode.activeSelf);
        // The task of the first opening is already running and off the queue; an entry here would
        // mean the second SetState(true) had queued the reward again.
        Assert.Empty(WindowTaskHelper.taskQueue);
        Assert.Same(_icon, _box.collectGift);
        Assert.True(_box.canPlayInsert);
    }

    [Fact]
    public void Opening_flies_the_icon_from_the_box_to_the_middle_growing_then_offers_the_reward_and_the_queue_waits_for_it()
    {
        var profile = UserInfoModel.Instance.data;
        var coins = profile.coin;
        object? sequenceFlag = null;
        EventManager.Instance.RegisterListener(GameEvent.CLASSIC_SET_PROGRESS_SEQUENCE, o => sequenceFlag = o, this);
        var boxWorld = _box.transform.position;

        _box.SetState(true);
        var nextRan = false;
        // Added while the box's own task is running, so it has to wait until that task finishes.
        WindowTaskHelper.AddTask(() => nextRan = true);

        Assert.Equal(true, sequenceFlag);
        Assert.True(_icon.activeSelf);
        Assert.True(Vector3.Distance(boxWorld, _icon.transform.position) < 0.01f);
        Assert.Equal(Vector3.One, _icon.transform.localScale);

        // Runs 32 frames of 1/64 s, a step that adds up without rounding. The icon is then
        // part-way: larger than at the start and nearer the middle, with no window yet.
        Host.StepSeconds(0.5f, 1f / 64);
        Assert.InRange(_icon.transform.localScale.X, 1.2f, 1.99f);
        Assert.True(_icon.transform.localPosition.Length() < new Vector3(200, 500, 0).Length());
        Assert.Null(ViewHelper.Instance.GetWindow<GameRewardWindow>());

        Host.StepSeconds(0.5f, 1f / 64);
        Assert.False(_icon.activeSelf);
        var reward = ViewHelper.Instance.GetWindow<GameRewardWindow>();
        Assert.True(reward is { IsShow: true });
        Assert.Equal([(4, 20), (2, 1)], reward.ItemList.Select(i => (i.id, i.count)));
        Assert.True(reward.canPlayInsert);
        // Nothing is paid and nothing else opens until the reward is taken.
        Assert.False(nextRan);
        Assert.Equal(coins, profile.coin);
    }

    [Fact]
    public void When_the_reward_window_cannot_open_the_chest_pays_as_it_is_once_and_the_queue_moves_on()
    {
        var profile = UserInfoModel.Instance.data;
        var (coins, tips) = (profile.coin, profile.itemTip);
        _box.SetState(true);
        var nextRan = false;
        WindowTaskHelper.AddTask(() => nextRan = true);
        // Taking the canvas away after the opening makes the window fail when the flight ends. The
        // chest then pays directly: id 4 adds 20 coins and id 2 adds one tip.
        ViewHelper.Instance.UICanvas = null;

        using (Marvoon.Engine.Logging.Log.Capture()) Host.StepSeconds(1f, 1f / 64);

        Assert.True(nextRan);
        Assert.Equal((coins + 20, tips + 1), (profile.coin, profile.itemTip));
        // The box has been opened before, so opening it again pays nothing more: the gain stays at
        // 20 coins, not 40.
        _box.SetState(true);
        Host.StepSeconds(1f, 1f / 64);
        Assert.Equal(coins + 20, profile.coin);
    }

    [Fact]
    public void Without_an_icon_the_reward_window_still_opens()
    {
        // A null list becomes an empty reward list, and with no icon there is no flight to wait
        // for, so two frames are enough.
        _box.SetReward(0, null, null, false);
        _box.SetState(true);

        Host.Step(2);

        Assert.True(ViewHelper.Instance.GetWindow<GameRewardWindow>() is { IsShow: true, canPlayInsert: false, ItemList.Count: 0 });
        Assert.Empty(_box.rewardList);
    }
}
