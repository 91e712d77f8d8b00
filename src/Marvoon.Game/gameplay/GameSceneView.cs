using System.Globalization;
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Game.gameplay;

/// <summary>
/// The interface of a level: title, chest progress bar, the three item buttons with their counts and locks,
/// piggy, pause and red-paper buttons. It applies the items to the level model, opens the guides of the first
/// four levels (each once per install) and hands the level's end to the result windows.
/// </summary>
public sealed class GameSceneView : ViewComponent
{
    private const string Tag = nameof(GameSceneView);

    public const int BackId = 1, TipId = 2, RefreshId = 3;
    public const string TipsSound = "sounds/eff_common_tips";
    public const string EnterSound = "sounds/eff_merge_entergame";
    public const string GuideKeyPrefix = "game_guide_";
    public const string NoBackText = "no tile can back!";
    public const float ProgressTime = 0.5f;

    public ChessBoard? chess;
    public GameObject? boxTemplate;
    public Text? levelTitle;
    public Button? redPaperBtn;
    public GameObject? redPaperIcon;
    public Image? progress;
    public Button? backBtn, tipBtn, refreshBtn;
    public GameObject? backLockNode, backCommonNode, tipLockNode, tipCommonNode, refreshLockNode, refreshCommonNode;
    public bool backLock, tipLock, refreshLock;

    /// <summary>Count texts; each stands on a badge (its parent), shown only while the count is above 0.</summary>
    public Text? backCount, refreshCount, tipCount, piggyCount;

    public GameObject? backCountAdd, refreshCountAdd, tipCountAdd;
    public bool canShowRedpaper;
    public bool hasEndGift;
    public float[] curLevelConfig = [0.25f, 0.5f, 0.75f];
    public readonly List<GiftBox> giftBoxs = new();
    public GameObject? collectCash, collectGift;
    private readonly List<GiftBox> _giftPool = new();
    private List<int>? _startStyleList;
    public bool isGuideRefresh;

    // Where an item button stood before a guide lifted it above the guide's mask.
    private readonly Dictionary<Button, (Transform Parent, int Index)> _raised = new();

    public List<int>? StartStyleList => _startStyleList;

    public void Init()
    {
        base.Init();
        GameHelper.Instance.curScene = this;
        RegisterAllListener();
        SetShowData();
        InitGiftProgress();
    }

    public override void RegisterAllListener()
    {
        if (isRegisterAllListener) return;
        base.RegisterAllListener();
        RegisterListener(GameEvent.NOTICE_LEVEL_SUCCESS, _ => OnGameSuccess());
        RegisterListener(GameEvent.NOTICE_LEVEL_FAIL, _ => OnGameFail());
        RegisterListener(GameEvent.NOTICE_PROP_COUNT_CHANGE, _ => OnPropCountChange());
        RegisterListener(GameEvent.NOTICE_SLOT_REMOVE_SUCCESS, _ => UpdateProgress());
        RegisterListener(GameEvent.NOTICE_SHOW_GUIDE, g => ShowGuide(g is int n ? n : 0));
    }

    protected override void OnDisable()
    {
        RemoveAllListener();
        if (GameHelper.Instance.curScene == this) GameHelper.Instance.curScene = null;
    }

    public void SetShowData()
    {
        var n = UserInfoModel.Instance.data.currentLevel;
        if (levelTitle is not null) levelTitle.text = FormatTitle(Word.GetWord("H_Toon_level"), n);
        GlobalFunc.CheckAndSetActive(redPaperBtn, RedPaperConfigModel.Instance.CanShow());
        if (progress is not null) progress.fillAmount = 0f;
        OnPropCountChange();
        if (n <= 4 && n != 2) ShowGuide(n);

        backLock = n < 2;
        tipLock = n < 3;
        refreshLock = n < 4;
        ShowLock(backLockNode, backCommonNode, backLock);
        ShowLock(tipLockNode, tipCommonNode, tipLock);
        ShowLock(refreshLockNode, refreshCommonNode, refreshLock);

        GameSetting.Instance.PlayEffect(EnterSound, false);
        var layer = LayerConfigModel.Instance.Config;
        BIClientLog.BI_COMMON(BIEventId.LEVEL_DISPLAY,
            Text(LevelConfigModel.Instance.GetLevelCoinCount(n)),
            Text(UserInfoModel.Instance.data.coin),
            layer.guideHelpSwitch ? "1" : "0",
            layer.guideIntervalTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The level title: the format's "{0}" becomes the level number; a missing format gives an empty title.</summary>
    public static string FormatTitle(string format, int level) =>
        format.Replace("{0}", Text(level), StringComparison.Ordinal);

    private static void ShowLock(GameObject? lockNode, GameObject? commonNode, bool locked)
    {
        GlobalFunc.CheckAndSetActive(lockNode, locked);
        GlobalFunc.CheckAndSetActive(commonNode, !locked);
    }

    public void OnPropCountChange()
    {
        var data = UserInfoModel.Instance.data;
        ShowCount(backCount, backCountAdd, data.itemBack);
        ShowCount(tipCount, tipCountAdd, data.itemTip);
        ShowCount(refreshCount, refreshCountAdd, data.itemRefresh);
        if (piggyCount is not null) piggyCount.text = Text(data.piggyCoin);
    }

    private static void ShowCount(Text? count, GameObject? add, int held)
    {
        if (count is not null)
        {
            count.text = "x" + Text(held);
            GlobalFunc.CheckAndSetActive(count.transform.parent?.gameObject ?? count.gameObject, held > 0);
        }
        GlobalFunc.CheckAndSetActive(add, held <= 0);
    }

    public void OnClickBackItemBtn()
    {
        if (backLock || !LevelInPlay) return;
        if (UserInfoModel.Instance.data.itemBack <= 0)
        {
            GameWindows.Open("HallShopWindow", BackId);
        }
        else
        {
            BIClientLog.BI_COMMON(BIEventId.ITEM_PRESSED, "back");
            if (LevelManager.ReturnSlotFromPool())
            {
                UserInfoModel.Instance.ChangeProp(BackId, -1);
                BIClientLog.BI_COMMON(BIEventId.ITEM_USED, "back");
                SendNotification(GameEvent.NOTICE_HIDE_GUIDE_HAND);
            }
            else
            {
                ViewHelper.Instance.PopupWindow<WordTipWindow>(NoBackText);
            }
            GameSetting.Instance.PlayEffect(TipsSound, false);
        }
        CloseItemGuide(backBtn, "guide -----> close back guide");
    }

    public void OnClickTipItemBtn()
    {
        if (tipLock || !LevelInPlay) return;
        if (UserInfoModel.Instance.TryUseItem(TipId, 1))
        {
            BIClientLog.BI_COMMON(BIEventId.ITEM_PRESSED, "tips");
            LevelManager.UseTipsItem();
            GameSetting.Instance.PlayEffect(TipsSound, false);
            BIClientLog.BI_COMMON(BIEventId.ITEM_USED, "tips");
            SendNotification(GameEvent.NOTICE_HIDE_GUIDE_HAND);
        }
        else
        {
            GameWindows.Open("HallShopWindow", TipId);
        }
        CloseItemGuide(tipBtn, "guide -----> close tip guide");
    }

    public void OnClickRefreshItemBtn()
    {
        if (refreshLock || !LevelInPlay) return;
        if (UserInfoModel.Instance.TryUseItem(RefreshId, 1))
        {
            BIClientLog.BI_COMMON(BIEventId.ITEM_PRESSED, "refresh");
            if (isGuideRefresh)
            {
                // The guide scrambled the board so that this refresh can give every tile its own face back.
                // Once tiles have left the board since (the guide closed without a refresh), the saved faces no
                // longer fit it and would break the sets of three: the board is reshuffled as usual instead.
                var saved = _startStyleList;
                LevelManager.UseRefreshItem(saved is not null && SameFaces(saved, LevelManager.GetCurStyleList()) ? saved : null);
                isGuideRefresh = false;
                _startStyleList = null;
            }
            else
            {
                LevelManager.UseRefreshItem();
            }
            SendNotification(GameEvent.NOTICE_HIDE_GUIDE_HAND);
            GameSetting.Instance.PlayEffect(TipsSound, false);
            BIClientLog.BI_COMMON(BIEventId.ITEM_USED, "refresh");
        }
        else
        {
            GameWindows.Open("HallShopWindow", RefreshId);
        }
        CloseItemGuide(refreshBtn, "guide -----> close refresh guide");
    }

    /// <summary>
    /// Items act only while the level is in play. Once it is won or lost (from the deciding pick on, before
    /// the end is announced) they would only spend an item on a board that takes no more picks, and on a full
    /// tray back or tips would change the tray under the revive offer; the revive grant reopens the board.
    /// </summary>
    public static bool LevelInPlay => LevelManager.gameState == LevelManager.GameState.none;

    // The same faces as many times each, in any order.
    private static bool SameFaces(List<int> a, List<int> b) =>
        a.Count == b.Count && a.Order().SequenceEqual(b.Order());

    private void CloseItemGuide(Button? button, string logText)
    {
        if (!Const.isInGuide) return;
        Log.Info(Tag, logText);
        SendNotification(GameEvent.NOTICE_CLOSE_GUIDE);
        if (button is not null) SetGuideDrawOrder(button, false);
    }

    /// <summary>
    /// Lifts an item button above every window (a button guide points at it over its mask), or puts it back
    /// where it stood among its siblings. UI draws in sibling order, so lifting moves the button, keeping its
    /// place on the screen, to the end of the canvas.
    /// </summary>
    public void SetGuideDrawOrder(Button button, bool raised)
    {
        var t = button.transform;
        if (raised)
        {
            if (_raised.ContainsKey(button) || t.parent is null) return;
            var canvas = ViewHelper.Instance.UICanvas?.transform ?? t.root;
            _raised[button] = (t.parent, t.GetSiblingIndex());
            t.SetParent(canvas, true);
            t.SetAsLastSibling();
        }
        else if (_raised.Remove(button, out var home) && !home.Parent.IsDestroyed)
        {
            t.SetParent(home.Parent, true);
            t.SetSiblingIndex(home.Index);
        }
    }

    /// <summary>The item button of an item id (1 back, 2 tips, 3 refresh).</summary>
    public Button? ItemButton(int id) => id switch
    {
        BackId => backBtn,
        TipId => tipBtn,
        RefreshId => refreshBtn,
        _ => null,
    };

    public void OnClickPiggyBtn() => ViewHelper.Instance.PopupWindow<GamePiggyWindow>();

    public void OnClickPauseBtn() => ViewHelper.Instance.PopupWindow<GamePauseWindow>();

    /// <summary>Opens guide <paramref name="g"/> (1 level, 2 back, 3 tips, 4 refresh) unless it was shown on this install.</summary>
    public void ShowGuide(int g)
    {
        if (g > 4 || g < 1) return;
        var prefs = GameServices.Engine.Prefs;
        var key = GuideKeyPrefix + Text(g);
        if (prefs.GetInt(key) != 0) return;
        prefs.SetInt(key, 1);
        prefs.Save();

        if (g == 1 && LayerConfigModel.Instance.Config.guideHelpSwitch)
        {
            Action openGuide = () => ViewHelper.Instance.PopupWindow<GameGuideWindow>(1);
            ViewHelper.Instance.PopupWindow<HallHelpWindow>(openGuide);
            return;
        }
        if (g == 4)
        {
            _startStyleList = LevelManager.GetCurStyleList();
            isGuideRefresh = true;
            LevelManager.UseRefreshItem();
        }
        ViewHelper.Instance.PopupWindow<GameGuideWindow>(g);
    }

    public void InitGiftProgress()
    {
        foreach (var box in giftBoxs)
        {
            GlobalFunc.CheckAndSetActive(box, false);
            _giftPool.Add(box);
        }
        giftBoxs.Clear();

        var n = UserInfoModel.Instance.data.currentLevel;
        canShowRedpaper = RedPaperConfigModel.Instance.CheckLevelHallCanShowRedPaper(n);
        GlobalFunc.CheckAndSetActive(redPaperIcon, canShowRedpaper);

        var id = LevelConfigModel.Instance.GetConfigLevel(n);
        var fractions = ChestConfigModel.Instance.GetChestRateArray(id) ?? [];
        if (canShowRedpaper && fractions.Count > 0 && MathF.Abs(fractions[^1] - 1f) < 0.01f) fractions.RemoveAt(fractions.Count - 1);
        hasEndGift = fractions.Count > 0 && MathF.Abs(fractions[^1] - 1f) < 0.01f;
        curLevelConfig = fractions.ToArray();
        if (progress is null || boxTemplate is null) return;

        var w = ((RectTransform)progress.transform).rect.width;
        for (var i = 0; i < curLevelConfig.Length; i++)
        {
            var f = curLevelConfig[i];
            GiftBox? box = null;
            if (_giftPool.Count > 0)
            {
                box = _giftPool[^1];
                _giftPool.RemoveAt(_giftPool.Count - 1);
                box.gameObject.SetActive(true);
            }
            box ??= NewBox();
            if (box is null) continue;
            var t = box.transform;
            t.SetParent(progress.transform, false);
            var end = f - 1f > -0.001f;
            var x = end ? w * 0.5f + 20f : w * f - w * 0.5f;
            if (t is RectTransform rt) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
            else t.localPosition = new Vector3(x, t.localPosition.Y, 0f);
            var s = end ? 1.2f : 1f;
            t.localScale = new Vector3(s, s, 1f);
            box.SetReward(i, ChestConfigModel.Instance.GetChestReward(id, i), collectGift, ChestConfigModel.Instance.CheckCanPlayInsert(id, i));
            box.ResetState();
            giftBoxs.Add(box);
        }
    }

    private GiftBox? NewBox()
    {
        var go = GameServices.Engine.Layouts.Clone(boxTemplate!, progress!.transform);
        go.SetActive(true);
        return Util.AddComponent<GiftBox>(go);
    }

    /// <summary>On every removed set: the bar fills to the share of tiles removed; boxes whose mark it passed open.</summary>
    public void UpdateProgress()
    {
        if (progress is null || LevelManager.maxCount <= 0) return;
        var e = (float)LevelManager.curRemoveCount / LevelManager.maxCount;
        var fractions = curLevelConfig;
        progress.TweenFill(e, ProgressTime).OnComplete(() =>
        {
            if (giftBoxs.Count < fractions.Length) return;
            // The full bar opens nothing (the win opens the end chest), but a chest opened on the way stays open.
            for (var i = 0; i < fractions.Length; i++)
                giftBoxs[i].SetState(giftBoxs[i].hasOpen || (fractions[i] - 0.001f < e && e < 0.99f));
        });
    }

    /// <summary>
    /// The won level's windows, one after another through the window queue: the red paper when this level
    /// gives one, otherwise the end chest's reward (when the level has one) and then the success window.
    /// </summary>
    public void OnGameSuccess()
    {
        if (canShowRedpaper)
        {
            WindowTaskHelper.AddTask(() => ViewHelper.Instance.PopupWindow<RedPaperHwOpenWindow>());
            return;
        }
        if (hasEndGift && giftBoxs.Count > 0) giftBoxs[^1].SetState(true);
        WindowTaskHelper.AddTask(OpenSuccessWindow);
    }

    /// <summary>Opens the success window as a step of the window queue (the windows shown in its place end with it).</summary>
    public static void OpenSuccessWindow() => WindowTaskHelper.OpenQueued<GameSuccessWindow>();

    /// <summary>A full tray: the revive offer opens at once; declining it leads to the fail window.</summary>
    public void OnGameFail() => ViewHelper.Instance.PopupWindow<GameReviveWindow>();

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
