/*
 * Shows a list of earned items and hands them to the player once, at single or double count.
 * OnShow copies the list, fills one pooled node per item and picks the ad or the grey button. The
 * video's grant runs TakeDouble and the exit buttons run TakeSingle; both end in Collect, which
 * passes the items on or grants them itself, then closes. Collect leaves its outcome in
 * _handedOver, and OnClose reads it to decide who moves the window queue on.
 */
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// A chest's reward, opened from the window queue with [reward list, may-play-interstitial]: a rewarded video
/// doubles every count, "no thanks" or close takes it single (through an interstitial exit when the chest
/// allows one). Either way the item-collect window then brings the items in, and the window queue goes on
/// once those have arrived.
/// </summary>
public sealed class GameRewardWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_reward_window";

    public const string BiName = "double";

    /// <summary>
    /// Hidden in Init and only cloned from, so it never shows an item itself.
    /// </summary>
    [LayoutNode("content/items/template")] public ItemNode? itemNode;
    [LayoutNode("content/items")] public Transform? layout;
    [LayoutNode("content/btnAd")] public Button? adBtn;
    [LayoutNode("content/btnGray")] public Button? grayBtn;
    [LayoutNode("content/btnNoThanks")] public Button? noThanksBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    [LayoutNode("infoAd", Required = false)] public GameObject? infoAdBgNode;
    [LayoutNode("infoAd/center", Required = false)] public Transform? adCenterPos;
    [LayoutNode("infoAd/right", Required = false)] public Transform? right;
    [LayoutNode("infoAd/left", Required = false)] public Transform? left;
    [LayoutNode("infoAd", Required = false)] public Image? infoAdBgImage;

    private List<ItemInfo> _itemList = [];
    /// <summary>
    /// Hidden nodes ready for reuse; a live node is either here or in _useList, not in both.
    /// </summary>
    private readonly List<ItemNode> _itemsPool = new();
    private readonly List<ItemNode> _useList = new();
    private bool _canPlayInsert;
    /// <summary>
    /// True once the collect window has opened and so owes the queue its next step; reset at each
    /// opening.
    /// </summary>
    private bool _handedOver;
    private InsertAdExit? _exit;
    private RewardAdButton? _ad;
    private InfoAdFrame? _infoAd;

    public IReadOnlyList<ItemInfo> ItemList => _itemList;

    public bool canPlayInsert => _canPlayInsert;

    public InsertAdExit Exit => _exit ??= new InsertAdExit(this);

    public RewardAdButton Ad => _ad ??= new RewardAdButton(this, ZuConst.ADPos.RewardDoubleReward, "reward_double")
    {
        refusedName = "rewarad_double",
        resultName = "rewarad_double",
        grant = TakeDouble,
    };

    /// <summary>
    /// The anchors are copied at first access, so that access must come after the layout nodes are
    /// bound.
    /// </summary>
    public InfoAdFrame InfoAd => _infoAd ??= new InfoAdFrame(this, ZuConst.ADPos.GameDoubleRewardInfo, "double_reward")
    {
        adCenterPos = adCenterPos, right = right, left = left, infoAdBgNode = infoAdBgNode, infoAdBgImage = infoAdBgImage,
    };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        GlobalFunc.CheckAndSetActive(itemNode, false);
        adBtn?.onClick.AddListener(Ad.Press);
        grayBtn?.onClick.AddListener(RewardAdButton.PressGrey);
        noThanksBtn?.onClick.AddListener(OnClickNoThanksBtn);
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
    }

    public override void OnShow(object?[] param)
    {
        // A repeat call while the window is showing must not rebuild the nodes or reset
        // _handedOver.
        if (IsShow) return;
        _handedOver = false;
        // Copies each entry, so later changes to the caller's list or items do not alter this
        // reward. A missing or wrongly typed parameter gives an empty list.
        _itemList = param.Length > 0 && param[0] is IEnumerable<ItemInfo> list ? list.Select(i => new ItemInfo(i.id, i.count)).ToList() : [];
        _canPlayInsert = param.Length > 1 && param[1] is true;
        Exit.canPlayInsert = _canPlayInsert;
        ReturnNodes();
        // Nodes are taken in list order, and TakeNode puts each one last, so the row reads in that
        // order.
        foreach (var item in _itemList) TakeNode().Setup(item.id, item.count);
        // Read once for both buttons, so exactly one of the pair is switched on.
        var canShow = Ad.CanShow;
        GlobalFunc.CheckAndSetActive(adBtn, canShow);
        GlobalFunc.CheckAndSetActive(grayBtn, !canShow);
        InfoAd.TryShowInfoAd();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, BiName);
        BIClientLog.REWARD_AD_BUTTON_SHOW("reward_double");
    }

    public override void OnClose()
    {
        ReturnNodes();
        // Uses the backing fields, not the properties, so closing does not create helpers that
        // were never needed.
        _ad?.StopListening();
        _exit?.Cancel();
        RemoveAllListener();
        _infoAd?.Close();
        // When the collect window took over, it lets the queue go on once the items have arrived.
        if (!_handedOver) WindowTaskHelper.DoNext();
    }

    /// <summary>
    /// TakeSingle is passed as a callback, so the items are given when the exit runs it, not at the
    /// click itself.
    /// </summary>
    public void OnClickCloseBtn() =>
        Exit.Leave(ZuConst.ADPos.NoThanksInsert, "double_close", TakeSingle, BiName, "double_close");

    public void OnClickNoThanksBtn() =>
        Exit.Leave(ZuConst.ADPos.NoThanksInsert, "no_thanks", TakeSingle, BiName, "double_nothanks");

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    private void TakeSingle() => Collect(_itemList);

    /// <summary>
    /// Builds new entries, so counts 1 and 3 become 2 and 6 while _itemList keeps the single
    /// counts.
    /// </summary>
    private void TakeDouble() => Collect(_itemList.Select(i => new ItemInfo(i.id, i.count * 2)).ToList());

    private void Collect(List<ItemInfo> items)
    {
        if (!IsShow) return;
        // A null result means no collect window opened. This must be set before Close, because
        // OnClose reads it.
        _handedOver = ViewHelper.Instance.PopupWindow<GameItemCollectWindow>(items, true) is not null;
        if (!_handedOver)
        {
            // Without the collect window the items still arrive, at once and in one flush.
            using (GameServices.Engine.Prefs.Batch())
            {
                foreach (var item in items) GameItemCollectWindow.Grant(item.id, item.count);
            }
        }
        // The batch has been disposed by now, so directly granted items are flushed before the
        // queue goes on.
        Close();
    }

    private ItemNode TakeNode()
    {
        ItemNode node;
        if (_itemsPool.Count > 0)
        {
            // Taking from the end means no other pool entry has to shift.
            node = _itemsPool[^1];
            _itemsPool.RemoveAt(_itemsPool.Count - 1);
        }
        else
        {
            var go = Engine.Layouts.Clone(itemNode!.gameObject, layout!);
            node = go.GetComponent<ItemNode>()!;
        }
        // A reused node keeps its old place in the row. With A and B pooled, the first item gets B
        // and the second A; without this move the second item would show first.
        node.transform.SetAsLastSibling();
        node.gameObject.SetActive(true);
        _useList.Add(node);
        return node;
    }

    private void ReturnNodes()
    {
        foreach (var node in _useList)
        {
            // Destroyed nodes are dropped here, so TakeNode does not hand out one that was already
            // dead when returned.
            if (node.IsDestroyed) continue;
            node.gameObject.SetActive(false);
            _itemsPool.Add(node);
        }
        _useList.Clear();
    }
}
