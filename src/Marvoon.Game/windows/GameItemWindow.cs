/*
 * Offers one item pack in exchange for watching a rewarded video. OnShow reads the item and count,
 * draws them and builds a RewardAdButton for that item, whose grant callback is Grant. Grant
 * passes the pack on to GameItemCollectWindow and closes this window. The close and return buttons
 * leave without giving anything.
 */
using System.Globalization;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// A free item pack for a rewarded video, opened with [item id, count] when the shop closes in a level
/// without a purchase. The video's grant sends the pack to the item-collect window.
/// </summary>
public sealed class GameItemWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_item_window";

    public const string BiName = "free";

    [LayoutNode("content/item/icon")] public Image? itemImage;
    [LayoutNode("content/item/count")] public Text? countText;
    [LayoutNode("content/btnAd")] public Button? adBtn;
    [LayoutNode("content/btnGray")] public Button? grayBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    [LayoutNode("infoAd", Required = false)] public GameObject? infoAdBgNode;
    [LayoutNode("infoAd/center", Required = false)] public Transform? adCenterPos;
    [LayoutNode("infoAd/right", Required = false)] public Transform? right;
    [LayoutNode("infoAd/left", Required = false)] public Transform? left;
    [LayoutNode("infoAd", Required = false)] public Image? infoAdBgImage;

    private int _propID;
    private int _count;
    /// <summary>
    /// Replaced on each OnShow, because its ad position and report name depend on the item; null
    /// until the first one.
    /// </summary>
    private RewardAdButton? _ad;
    private InfoAdFrame? _infoAd;

    public int PropId => _propID;

    public int Count => _count;

    public RewardAdButton? Ad => _ad;

    public InfoAdFrame InfoAd => _infoAd ??= new InfoAdFrame(this, ZuConst.ADPos.GameItemFreeInfo, "item_free")
    {
        adCenterPos = adCenterPos, right = right, left = left, infoAdBgNode = infoAdBgNode, infoAdBgImage = infoAdBgImage,
    };

    /// <summary>The rewarded-video position of an item's free pack.</summary>
    public static string AdPosition(int id) => id switch
    {
        1 => ZuConst.ADPos.ItemBackReward,
        2 => ZuConst.ADPos.ItemTipsReward,
        3 => ZuConst.ADPos.ItemRefreshReward,
        _ => "",
    };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        // The lambda looks up _ad at press time; binding Press directly here would miss the button
        // that OnShow creates later.
        adBtn?.onClick.AddListener(() => _ad?.Press());
        grayBtn?.onClick.AddListener(RewardAdButton.PressGrey);
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
    }

    public override void OnShow(object?[] param)
    {
        // Any other number of arguments keeps the previous item and count, which are 0 on a new
        // window. An argument that is not an int becomes 0.
        if (param.Length == 2)
        {
            _propID = param[0] is int id ? id : 0;
            _count = param[1] is int count ? count : 0;
        }
        if (itemImage is not null)
        {
            itemImage.sprite = Const.PropResName.TryGetValue(_propID, out var sprite) ? ResourceManager.GetSprite(sprite) : null;
            itemImage.SetNativeSize();
            // An image without a sprite draws a plain white box: an id without a picture shows no icon instead.
            itemImage.enabled = itemImage.sprite is not null;
        }
        if (countText is not null) countText.text = "x" + _count.ToString(CultureInfo.InvariantCulture);
        var name = HallShopWindow.ItemName(_propID);
        // The previous button must stop listening before it is replaced, since OnClose reaches
        // only the latest one.
        _ad?.StopListening();
        _ad = new RewardAdButton(this, AdPosition(_propID), name) { resultName = "double_reward", grant = Grant };
        // Read once so that exactly one of the two buttons is active, even if availability changes
        // between the calls.
        var canShow = _ad.CanShow;
        GlobalFunc.CheckAndSetActive(adBtn, canShow);
        GlobalFunc.CheckAndSetActive(grayBtn, !canShow);
        // Showing an open window again updates the pack and its buttons, but does not request the
        // info ad or report the opening a second time.
        if (IsShow) return;
        InfoAd.TryShowInfoAd();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, BiName);
        BIClientLog.REWARD_AD_BUTTON_SHOW(name);
    }

    public override void OnClose()
    {
        _ad?.StopListening();
        _infoAd?.Close();
    }

    public void OnClickCloseBtn()
    {
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, BiName, "free_close");
        Close();
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    private void Grant()
    {
        // A grant that arrives after the window has closed gives nothing.
        if (!IsShow) return;
        List<ItemInfo> pack = [new ItemInfo(_propID, _count)];
        // The list goes in as the first argument, where the collect window looks for it: item 2
        // with count 3 becomes three flying icons. No second argument is passed, so that window
        // leaves the window queue alone when it closes. If it cannot open, the pack is added
        // straight to the profile, so the video is still rewarded.
        if (ViewHelper.Instance.PopupWindow<GameItemCollectWindow>(pack) is null) GameItemCollectWindow.Grant(_propID, _count);
        Close();
    }
}
