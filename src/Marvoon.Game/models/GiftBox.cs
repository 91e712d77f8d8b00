using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Game.models;

/// <summary>
/// A chest on the level's progress bar: closed or opened. Its first opening queues the reward
/// presentation (the chest icon flies to the middle of the screen, then the double-reward window);
/// it never opens twice.
/// </summary>
public sealed class GiftBox : Component
{
    private const string Tag = "GiftBox";

    /// <summary>Seconds of the fly-out; the reward window takes over a little before it ends.</summary>
    public const float FlyTime = 1f;
    public const float RewardWindowTime = 0.9f;

    public GameObject? unopenNode;
    public GameObject? openedNode;
    public Action? clickCallback;
    public RectTransform? rectTransform;
    public List<ItemInfo> rewardList = [];
    public int index;
    private bool _canPlayInsert;

    /// <summary>The scene's shared fly-out icon.</summary>
    public GameObject? collectGift;

    private bool _hasOpen;

    public bool canPlayInsert => _canPlayInsert;

    public bool hasOpen => _hasOpen;

    protected override void Awake()
    {
        rectTransform = transform as RectTransform;
    }

    public void SetReward(int index, List<ItemInfo>? list, GameObject? collect, bool canPlayInsert)
    {
        this.index = index;
        rewardList = list ?? [];
        collectGift = collect;
        _canPlayInsert = canPlayInsert;
    }

    public void ResetState()
    {
        GlobalFunc.CheckAndSetActive(unopenNode, !_hasOpen);
        GlobalFunc.CheckAndSetActive(openedNode, _hasOpen);
    }

    public void SetState(bool isOpen)
    {
        if (isOpen)
        {
            if (!_hasOpen)
            {
                _hasOpen = true;
                WindowTaskHelper.AddTask(OpenRewardWindow);
            }
            GlobalFunc.CheckAndSetActive(openedNode, true);
            GlobalFunc.CheckAndSetActive(unopenNode, false);
        }
        else
        {
            GlobalFunc.CheckAndSetActive(openedNode, false);
            GlobalFunc.CheckAndSetActive(unopenNode, true);
        }
    }

    /// <summary>Runs as a window task: the chest icon flies from the box to its parent's middle, growing, then the reward window opens.</summary>
    public void OpenRewardWindow()
    {
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_SET_PROGRESS_SEQUENCE, true);
        var icon = collectGift;
        if (icon is null || icon.IsDestroyed || IsDestroyed)
        {
            // Still inside this task: the queue can only move on once the task has returned.
            GameServices.Engine.MainThread.Post(OpenDoubleRewardWindow);
            return;
        }
        icon.SetActive(true);
        icon.transform.position = transform.position;
        icon.transform.localScale = Vector3.One;
        var move = icon.transform.TweenLocalMove(Vector3.Zero, FlyTime).SetEase(Ease.OutCubic);
        var grow = icon.transform.TweenScale(2f, FlyTime);
        Engine.Tweens.Sequence().Append(move).Join(grow).InsertCallback(RewardWindowTime, () =>
        {
            if (!icon.IsDestroyed) icon.SetActive(false);
            OpenDoubleRewardWindow();
        });
    }

    public void SetClick(Action? callback) => clickCallback = callback;

    public void onClick() => clickCallback?.Invoke();

    /// <summary>
    /// Opens the double-reward window with [reward list, may-play-interstitial]; the window queue goes on once
    /// that reward has been taken. Should the window not open, the reward is given as it is, once, so the
    /// player never loses a chest, and the queue moves on at once.
    /// </summary>
    private void OpenDoubleRewardWindow()
    {
        if (ViewHelper.Instance.PopupWindow<GameRewardWindow>(rewardList, _canPlayInsert) is not null) return;
        Log.Warning(Tag, "double reward window did not open; chest " + index + " gives " + string.Join(",", rewardList));
        using (GameServices.Engine.Prefs.Batch())
        {
            foreach (var item in rewardList)
            {
                if (item.count > 0) UserInfoModel.Instance.ChangeProp(item.id, item.count);
            }
        }
        WindowTaskHelper.DoNext();
    }
}
