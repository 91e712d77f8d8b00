using System.Globalization;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The shop: item packs bought with coins, one offer per item from the layered configuration. Opened from the
/// hall, or from a level with the item whose lack sent the player here; leaving that level's shop without
/// buying offers the item for a video instead.
/// </summary>
public sealed class HallShopWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/hall/hall_shop_window";

    public const string FreeItemWindow = "GameItemWindow";

    public Text? coinCountTotal;
    public Text? backItemCount;
    public Text? backItemCoin;
    public Text? refreshItemCount;
    public Text? refreshItemCoin;
    public Text? tipItemCount;
    public Text? tipItemCoin;

    public readonly Dictionary<int, ShopItemConfig> configDic = [];

    /// <summary>The item whose lack opened the shop; 0 when opened from the hall.</summary>
    public int enterItemId;

    public bool hasBuy;

    public override void OnShow(object?[] param)
    {
        hasBuy = false;
        enterItemId = param.Length > 0 && param[0] is int id ? id : 0;
        RefreshCoins();
        configDic.Clear();
        foreach (var offer in LayerConfigModel.Instance.Config.shopItemArray)
        {
            configDic[offer.id] = offer;
            var (count, price) = offer.id switch
            {
                1 => (backItemCount, backItemCoin),
                2 => (tipItemCount, tipItemCoin),
                3 => (refreshItemCount, refreshItemCoin),
                _ => ((Text?)null, (Text?)null),
            };
            if (count is not null) count.text = "x" + Text(offer.count);
            if (price is not null) price.text = Text(offer.coin);
        }
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, "shop");
        RemoveAllListener();
        RegisterListener(GameEvent.NOTICE_PROP_COUNT_CHANGE, _ => RefreshCoins());
    }

    public override void OnClose() => RemoveAllListener();

    private void RefreshCoins()
    {
        if (coinCountTotal is not null) coinCountTotal.text = Text(UserInfoModel.Instance.data.coin);
    }

    /// <summary>The BI name of an item: "back", "tips", "refresh", or "" for another id.</summary>
    public static string ItemName(int itemId) => itemId switch
    {
        1 => "back",
        2 => "tips",
        3 => "refresh",
        _ => "",
    };

    public void OnClickBuyBtn(int itemId)
    {
        var name = ItemName(itemId);
        BIClientLog.BI_COMMON(BIEventId.SHOP_BUY_PRESSED, name);
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "shop", "shop_" + name);
        if (!configDic.TryGetValue(itemId, out var offer)) return;
        var profile = UserInfoModel.Instance;
        // The coins paid and the pack bought reach the disk in one flush.
        using var purchase = GameServices.Engine.Prefs.Batch();
        if (profile.TryUseItem(ItemNode.CoinId, offer.coin))
        {
            profile.ChangeProp(itemId, offer.count);
            ViewHelper.Instance.PopupWindow<WordTipWindow>(Word.GetWord("Tile_buy_success"));
            BIClientLog.BI_COMMON(BIEventId.SHOP_BUY_DONE, name);
            hasBuy = true;
        }
        else
        {
            ViewHelper.Instance.PopupWindow<WordTipWindow>(Word.GetWord("Tips_coin_low"));
        }
    }

    public void OnClickBuyBackBtn() => OnClickBuyBtn(1);

    public void OnClickBuyTipBtn() => OnClickBuyBtn(2);

    public void OnClickBuyRefreshBtn() => OnClickBuyBtn(3);

    public void OnClickCloseBtn()
    {
        if (ZuConst.IsGaming && !hasBuy && enterItemId > 0 && configDic.TryGetValue(enterItemId, out var offer))
        {
            GameWindows.Open(FreeItemWindow, enterItemId, offer.ad_Count);
        }
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "shop", "shop_close");
        Close();
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
