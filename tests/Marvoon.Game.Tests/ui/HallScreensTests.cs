/*
 * Drives the hall, its settings, shop and rate windows, and the day change on a headless host, and
 * checks what the player would see, what is stored and which events are raised. Each test gets its
 * own host and known player data from the constructor, calls EnterHall to bring the hall up, then
 * opens windows by tapping node paths or through ViewHelper. The game keeps its state in static
 * singletons, so the constructor and Dispose both reset it, and tests change UserInfoModel or the
 * engine's App before the step that reads them. The list _heard gathers event names for the whole
 * test, so its assertions cover everything raised since construction.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Input;
using Marvoon.Engine.Logging;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Game.Tests.ui;

/// <summary>The hall and its windows on the headless host, entered the way the game enters it.</summary>
public sealed class HallScreensTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Names of the three watched events in order of arrival, without their arguments. Comparing
    /// the whole list also proves that none of the three came an extra time.
    /// </summary>
    private readonly List<string> _heard = [];

    public HallScreensTests()
    {
        // Static state outlives a test, so it is cleared before the new host and player data are
        // set up.
        GameSceneFixture.ResetStatics();
        _host = new HeadlessHost();
        GameServices.Engine = _host.Engine;
        UserInfoModel.Instance.data.coin = 250;
        // With today's number stored, entering the hall announces no new day, and _heard stays
        // empty until a window opens. A test that wants the announcement stores an earlier day.
        UserInfoModel.Instance.data.todayTime = GlobalFunc.CurrentLocalDays();
        foreach (var name in new[] { ZuConst.Event.NOTICE_TODAY_TIME_CHANGE, GameEvent.CLASSIC_INFO_WINDOW_SHOW, GameEvent.CLASSIC_INFO_WINDOW_CLOSE })
            EventManager.Instance.RegisterListener(name, _ => _heard.Add(name), this);
    }

    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host.Dispose();
    }

    /// <summary>
    /// Shows the hall and steps until the home view reports IsInit and the loading scene object is
    /// inactive. A missing view or loading scene counts as not ready, and the assertion fails if
    /// 300 is reached first. It can be called again in the same test to enter the hall a second
    /// time.
    /// </summary>
    private void EnterHall()
    {
        GameLoadingScene.ShowHall();
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<HallHomeView>() is { IsInit: true }
                                          && GameLoadingScene.Instance is { gameObject.activeSelf: false }, 300));
    }

    /// <summary>
    /// Taps a button of the hall's top bar, lets a second pass and fetches the window by its type.
    /// The argument is a node name under hall_home/top, such as settingBtn; the shop button sits
    /// directly under hall_home, so the shop test taps it itself.
    /// </summary>
    private T Open<T>(string button) where T : BaseWindow
    {
        _host.TapObject("HallCanvas/hall_home/top/" + button);
        _host.StepSeconds(1f);
        var window = ViewHelper.Instance.GetWindow<T>();
        Assert.True(window is { IsShow: true }, typeof(T).Name + " did not open");
        return window!;
    }

    /// <summary>
    /// Prefixes the path with the window's own place in the hierarchy, so callers name only nodes
    /// inside the window. The two steps let the tap take effect before the caller asserts.
    /// </summary>
    private void Tap(BaseWindow window, string path)
    {
        _host.TapObject(window.gameObject.GetPath() + "/" + path);
        _host.Step(2);
    }

    [Fact]
    public void TheSwitchesReallySilenceTheMusicAndTheEffectsAndAreStored()
    {
        EnterHall();
        var setting = GameSetting.Instance;
        // The music has to be playing first, or the later check for silence would pass without the
        // switch doing anything.
        Assert.True(setting.BackgroundSource!.isPlaying);
        var window = Open<HallSettingWindow>("settingBtn");
        Assert.Equal([GameEvent.CLASSIC_INFO_WINDOW_SHOW], _heard);
        Assert.Equal("setting", window._winName);

        Tap(window, "content/musicBtn");
        Tap(window, "content/soundBtn");
        Assert.False(setting.BackgroundSource!.isPlaying);
        // A null result is how a refused effect is recognised, since a headless run has nothing to
        // listen to.
        Assert.Null(setting.PlayEffect(ViewComponent.ClickSound, false));
        Assert.True(window._musicCloseIcon!.activeSelf);
        Assert.False(window._effectOpenIcon!.activeSelf);
        // Reads the saved JSON from the preferences and not the setting object, so it proves the
        // switches were stored. Both flags go to 0 when off.
        var stored = JsonEx.Parse(_host.Engine.Prefs.GetString(GameSetting.SettingKey));
        Assert.Equal((0, 0), (JsonEx.GetInt(stored, "isMusic"), JsonEx.GetInt(stored, "isEffect")));

        Tap(window, "content/closeBtn");
        Assert.Equal([GameEvent.CLASSIC_INFO_WINDOW_SHOW, GameEvent.CLASSIC_INFO_WINDOW_CLOSE], _heard);
        // The next hall keeps the music off.
        EnterHall();
        Assert.False(setting.BackgroundSource!.isPlaying);
    }

    /// <summary>
    /// Follows one flag through tap, key, key and reopening: on (stored 1), off (stored 0), on
    /// again, and still on in the next window. Both inputs must change the same value, or the icons
    /// and the stored number would drift apart.
    /// </summary>
    [Fact]
    public void TheContrastSwitchAndTheHKeyShareOneStoredSetting()
    {
        EnterHall();
        // The key presses below depend on this call, which ties the window keys to this host's
        // engine.
        WindowKeys.Install(_host.Engine);
        var setting = GameSetting.Instance;
        var window = Open<HallSettingWindow>("settingBtn");
        Assert.False(window._contrastOpenIcon!.activeSelf);

        Tap(window, "content/contrastBtn");
        Assert.True(setting.isHighContrast);
        Assert.True(window._contrastOpenIcon.activeSelf);
        Assert.False(window._contrastCloseIcon!.activeSelf);
        Assert.Equal(1, JsonEx.GetInt(JsonEx.Parse(_host.Engine.Prefs.GetString(GameSetting.SettingKey)), "isHighContrast"));

        // The key turns it back off, and the open window's switch shows it at once.
        _host.PressKey(GameKey.Contrast);
        // The test makes no step after the key press, so the setting, the icon and the stored
        // value must all be up to date once PressKey returns.
        Assert.False(setting.isHighContrast);
        Assert.True(window._contrastCloseIcon.activeSelf);
        Assert.Equal(0, JsonEx.GetInt(JsonEx.Parse(_host.Engine.Prefs.GetString(GameSetting.SettingKey)), "isHighContrast"));

        // A stored setting is what the next opening of the window shows.
        _host.PressKey(GameKey.Contrast);
        Tap(window, "content/closeBtn");
        // The window is fetched again after closing, so the icon is checked on whatever instance
        // the second opening shows.
        window = Open<HallSettingWindow>("settingBtn");
        Assert.True(window._contrastOpenIcon!.activeSelf);
    }

    /// <summary>
    /// Each row pairs a button with the settings key that holds its address.
    /// </summary>
    [Theory]
    [InlineData("content/serviceBtn", "TermsOfServiceUrl")]
    [InlineData("content/policyBtn", "PrivacyPolicyUrl")]
    [InlineData("content/rateBtn", "StoreDetailsUrl")]
    public void TheSettingLinksOpenTheirPages(string button, string setting)
    {
        var browser = new Marvoon.Engine.Application.RecordingUrlLauncher();
        // Swaps in a launcher that records addresses, before the hall is entered, and keeps the
        // host's data path.
        _host.Engine.App = new Marvoon.Engine.Application.AppServices(_host.Engine.DataPath, browser);
        EnterHall();
        var window = Open<HallSettingWindow>("settingBtn");
        Tap(window, button);
        // Exactly one page may open. Only the beginning is compared, because the opened address
        // may carry more than the setting, as the store link does with its id query.
        var opened = Assert.Single(browser.Opened).AbsoluteUri;
        Assert.StartsWith(Marvoon.Engine.Settings.AppSettings.Current.Get(setting), opened);
        if (setting == "StoreDetailsUrl") Assert.EndsWith("?id=" + Marvoon.Game.platform.AndroidSDKClass.UniqueID, opened);
    }

    [Fact]
    public void TheShopSpendsCoinsOnPacksAndSaysWhenCoinsAreShort()
    {
        EnterHall();
        var data = UserInfoModel.Instance.data;
        // The starting stock is not set by this test, so it is remembered and the purchase is
        // checked as a difference.
        var backs = data.itemBack;
        _host.TapObject("HallCanvas/hall_home/shopBtn");
        _host.StepSeconds(1f);
        var window = ViewHelper.Instance.GetWindow<HallShopWindow>()!;
        Assert.True(window.IsShow);
        // Price and count come from the configuration, so the expectations follow it. First throws
        // if there is no item with id 1.
        var offer = LayerConfigModel.Instance.Config.shopItemArray.First(o => o.id == 1);
        Assert.Equal(("x" + offer.count, offer.coin.ToString()), (window.backItemCount!.text, window.backItemCoin!.text));

        using var log = Log.Capture();
        Tap(window, "content/backRow/buyBtn");
        Assert.Equal((250 - offer.coin, backs + offer.count), (data.coin, data.itemBack));
        Assert.Equal(data.coin.ToString(), window.coinCountTotal!.text);
        // The coin bar of the hall behind the window must show the new balance as well, not only
        // the shop's own total.
        Assert.Equal(data.coin.ToString(), _host.Find("HallCanvas/hall_home/top/coinBar/num")!.GetComponent<Text>()!.text);
        Assert.True(window.hasBuy);
        Assert.Equal(Word.GetWord("Tile_buy_success"), ViewHelper.Instance.GetWindow<WordTipWindow>()!.tip!.text);

        // One coin below the price is the closest refused case. Neither the coins nor the stock
        // may move.
        data.coin = offer.coin - 1;
        Tap(window, "content/backRow/buyBtn");
        Assert.Equal((offer.coin - 1, backs + offer.count), (data.coin, data.itemBack));
        // The tip window is already there from the purchase: what it says now tells the refusal.
        Assert.Equal(Word.GetWord("Tips_coin_low"), ViewHelper.Instance.GetWindow<WordTipWindow>() is { IsShow: true } tip ? tip.tip!.text : null);
    }

    [Theory]
    [InlineData(true, 2, true)]    // tips pressed with none left, closed without buying
    [InlineData(false, 2, false)]  // the same from the hall
    [InlineData(true, 0, false)]   // opened in a level without an item
    public void ClosingTheShopOfALevelWithoutBuyingOffersTheMissingItem(bool inLevel, int enterItem, bool offered)
    {
        EnterHall();
        // Set after EnterHall, so nothing done while the hall starts can overwrite the value under
        // test.
        ZuConst.IsGaming = inLevel;
        var window = ViewHelper.Instance.PopupWindow<HallShopWindow>(enterItem)!;
        window.OnClickCloseBtn();
        // A window that was never created and one that is hidden both count as not offered.
        var offer = ViewHelper.Instance.GetWindow<GameItemWindow>();
        Assert.Equal(offered, offer is { IsShow: true });
        // The offer must be for the item the shop was entered with, 2, and its count is the
        // ad_Count of that shop entry.
        if (offered) Assert.Equal((2, LayerConfigModel.Instance.Config.shopItemArray.First(o => o.id == 2).ad_Count), (offer!.PropId, offer.Count));
        Assert.False(window.IsShow);
    }

    [Fact]
    public void ANewLocalDayIsAnnouncedOnceAtTheFirstHallOfTheDay()
    {
        var today = GlobalFunc.CurrentLocalDays();
        // Replaces the constructor's value with yesterday. The first entry sees a difference,
        // announces it and stores today; the second finds both equal and stays silent.
        UserInfoModel.Instance.data.todayTime = today - 1;
        EnterHall();
        EnterHall();
        Assert.Equal([ZuConst.Event.NOTICE_TODAY_TIME_CHANGE], _heard);
        Assert.Equal(today, UserInfoModel.Instance.data.todayTime);
    }

    /// <summary>
    /// The rows are names of public methods called by reflection, so renaming either method in
    /// GameRateWindow breaks the test only at run time.
    /// </summary>
    [Theory]
    [InlineData("OnClickRefuseBtn")]
    [InlineData("OnClickCloseBtn")]
    public void TheRateWindowOpensTheStorePageStaysAndLeadsOnToTheSuccessWindowWhenLeft(string leave)
    {
        var browser = new Marvoon.Engine.Application.RecordingUrlLauncher();
        _host.Engine.App = new Marvoon.Engine.Application.AppServices(_host.Engine.DataPath, browser);
        EnterHall();
        var progress = new List<object?>();
        EventManager.Instance.RegisterListener(GameEvent.CLASSIC_SET_PROGRESS_SEQUENCE, progress.Add, this);
        var rate = ViewHelper.Instance.PopupWindow<GameRateWindow>()!;
        rate.OnClickRateBtn();
        Assert.Single(browser.Opened);
        Assert.True(rate.IsShow);
        // Pressing rate alone must not continue the sequence; the single false arrives when the
        // window is left.
        Assert.Empty(progress);

        typeof(GameRateWindow).GetMethod(leave)!.Invoke(rate, null);
        Assert.False(rate.IsShow);
        Assert.Equal([false], progress);
        Assert.True(ViewHelper.Instance.GetWindow<GameSuccessWindow>() is { IsShow: true });
    }
}
