/*
 * Builds the widgets for the ads once, then mirrors the network's state into them. Create makes
 * the object, hands it the network, builds the hierarchy and runs a first Refresh. After that the
 * network changes its own state first and calls Refresh, which switches the full-window panel, the
 * banner and the card on or off and fills them. Between those calls Update moves only the
 * countdown and the close controls. Taps go straight to the network, which decides what they mean
 * and refreshes the overlay when something on screen changes, so no ad state is kept here.
 */
using System.Numerics;
using Marvoon.Engine;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using EngineImage = Marvoon.Engine.UI.Image;

namespace Marvoon.Desktop.Ads;

/// <summary>
/// Draws the desktop ad network's ads in the game window, above everything (a canvas of the highest
/// order on an object kept across scene loads): the full-window rewarded video with its countdown
/// and progress bar, the full-window interstitial, the banner strip at the bottom and the native-feed
/// card in the frame the game passed. Its buttons are the player's side of <see cref="DesktopAdNetwork"/>.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "DesktopAdOverlay";

    /// <summary>Above every game canvas.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Height of the banner strip in canvas units.</summary>
    public const float BannerHeight = 100f;

    /// <summary>
    /// Create sets this before Build, which binds button handlers to its methods.
    /// </summary>
    private DesktopAdNetwork _network = null!;
    /// <summary>
    /// Root of the full-window ad, shared by rewarded videos and interstitials. Switching it off
    /// hides the countdown and both buttons with it.
    /// </summary>
    private RectTransform _full = null!;
    private EngineImage _fullBackground = null!;
    private EngineImage _fullPicture = null!;
    private Text _fullHeadline = null!;
    private Text _fullLine = null!;
    private Text _fullBadge = null!;
    private Text _countdown = null!;
    /// <summary>
    /// The bar's dark track, shown only for rewarded videos; the coloured fill is its child.
    /// </summary>
    private RectTransform _progress = null!;
    private EngineImage _progressFill = null!;
    private GameObject _skip = null!;
    private GameObject _close = null!;
    private Text _closeLabel = null!;
    private Button _closeButton = null!;
    private RectTransform _banner = null!;
    private EngineImage _bannerBackground = null!;
    private EngineImage _bannerPicture = null!;
    private Text _bannerHeadline = null!;
    private RectTransform _card = null!;
    private EngineImage _cardBackground = null!;
    private EngineImage _cardPicture = null!;
    private Text _cardHeadline = null!;
    private Text _cardLine = null!;

    /// <summary>
    /// The network checks this before each use and creates a new overlay when it is false. The
    /// Refresh inside Create then brings the new one up to the current state.
    /// </summary>
    public bool IsAlive => !IsDestroyed && gameObject.IsLive;

    /// <summary>The "X" of a rewarded video during its countdown.</summary>
    public GameObject SkipButton => _skip;

    /// <summary>The close button of a watched rewarded video or of an interstitial.</summary>
    public GameObject CloseButton => _close;

    public GameObject Card => _card.gameObject;

    /// <summary>
    /// The order matters: the network must be set before Build, and the widgets must exist before
    /// Refresh touches them.
    /// </summary>
    public static AdOverlay Create(EngineContext engine, DesktopAdNetwork network)
    {
        var go = new GameObject(ObjectName);
        engine.Scenes.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var overlay = go.AddComponent<AdOverlay>();
        overlay._network = network;
        overlay.Build(engine, canvas.transform);
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Shows what the network has on screen now.</summary>
    public void Refresh()
    {
        var n = _network;
        var full = n.FullScreen;
        _full.gameObject.SetActive(full is not null);
        // The network sets and clears the kind and the ad together, so the second test mainly
        // unwraps the nullable value.
        if (full is not null && n.FullScreenAd is { } ad)
        {
            Fill(ad, _fullBackground, _fullPicture, _fullHeadline, _fullLine);
            _fullBadge.text = full == AdKind.Reward ? "Rewarded video" : "Advertisement";
            _progress.gameObject.SetActive(full == AdKind.Reward);
            // Left on for interstitials too; UpdateCountdown blanks its text for them.
            _countdown.gameObject.SetActive(true);
        }
        _banner.gameObject.SetActive(n.BannerVisible);
        // Visibility is tested as well as the ad, because closing the banner with its button hides
        // it but leaves BannerAd set.
        if (n.BannerVisible && n.BannerAd is { } bannerAd)
        {
            _bannerBackground.color = bannerAd.Tint;
            _bannerPicture.sprite = Engine.Assets.LoadSprite(bannerAd.Picture);
            _bannerHeadline.text = bannerAd.Headline;
        }
        _card.gameObject.SetActive(n.CardFrame is not null);
        if (n.CardFrame is { } frame && n.CardAd is { } cardAd)
        {
            // The frame's X and Y are the card's centre, in screen fractions. A card at (0.5, 0.5)
            // with the default size of about 0.833 × 0.164 gets anchors from (0.083, 0.418) to
            // (0.917, 0.582).
            _card.anchorMin = new Vector2(frame.X - frame.Width / 2, frame.Y - frame.Height / 2);
            _card.anchorMax = new Vector2(frame.X + frame.Width / 2, frame.Y + frame.Height / 2);
            // With no extra size or offset, the card fills exactly the box between its anchors.
            _card.sizeDelta = Vector2.Zero;
            _card.anchoredPosition = Vector2.Zero;
            Fill(cardAd, _cardBackground, _cardPicture, _cardHeadline, _cardLine);
        }
        // Sets the texts and buttons in the same call, so a new ad does not show the previous
        // one's state until the next Update.
        UpdateCountdown();
    }

    protected override void Update() => UpdateCountdown();

    private void UpdateCountdown()
    {
        var n = _network;
        // Without a full-window ad the old texts may stay, since their root is switched off.
        if (n.FullScreen is not { } kind) return;
        var elapsed = n.FullScreenSeconds;
        if (kind == AdKind.Reward)
        {
            // Rounding up keeps the number at 1 until the time is really over. At 1.2 s of 5 s,
            // 3.8 s are left: the text says "Reward in 4 s" and the bar stands at 0.24.
            var left = MathF.Max(0, DesktopAdNetwork.RewardSeconds - elapsed);
            _progressFill.fillAmount = Math.Clamp(elapsed / DesktopAdNetwork.RewardSeconds, 0, 1);
            _countdown.text = n.RewardWatched ? "Reward earned!" : "Reward in " + MathF.Ceiling(left).ToString("0") + " s";
            // Exactly one of the two buttons shows. The switch follows the network's
            // RewardWatched, which its own timer sets, and not the elapsed time computed here.
            _skip.SetActive(!n.RewardWatched);
            _close.SetActive(n.RewardWatched);
            _closeLabel.text = "Close";
        }
        else
        {
            var left = MathF.Max(0, DesktopAdNetwork.InterstitialClosableSeconds - elapsed);
            _skip.SetActive(false);
            _close.SetActive(true);
            // The button is visible from the start but dead until the network allows closing.
            // After 0.5 s of 2 s it reads "Close in 2". CloseFullScreen checks CanClose again
            // itself.
            _closeButton.interactable = n.CanClose;
            _closeLabel.text = n.CanClose ? "Close" : "Close in " + MathF.Ceiling(left).ToString("0");
            _countdown.text = "";
        }
    }

    /// <summary>
    /// Shared by the full-window ad and the card. The banner has no second text line, so Refresh
    /// fills it separately.
    /// </summary>
    private void Fill(HouseAd ad, EngineImage background, EngineImage picture, Text headline, Text line)
    {
        background.color = ad.Tint;
        picture.sprite = Engine.Assets.LoadSprite(ad.Picture);
        headline.text = ad.Headline;
        line.text = ad.Line;
    }

    /// <summary>
    /// Runs once per overlay and creates all three areas with empty content; Refresh supplies
    /// pictures, texts and visibility. Handlers that pass an ad kind are lambdas, the others are
    /// bound directly to the network's methods.
    /// </summary>
    private void Build(EngineContext engine, Transform root)
    {
        // Full-window panel: it catches every touch so nothing below reacts while an ad is on screen.
        _full = Stretch(root, "FullScreen", Vector2.Zero, Vector2.One);
        _fullBackground = _full.gameObject.AddComponent<EngineImage>();
        // One panel serves two ad kinds, so the kind is read at the moment of the tap. The
        // fallback only gives Click a value if no ad is up.
        _fullBackground.AddClick(() => _network.Click(_network.FullScreen ?? AdKind.Interstitial));
        _fullBadge = Label(_full, "Badge", "", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 50), 30, new Color(1, 1, 1, 0.85f));
        _fullPicture = Picture(_full, "Picture", new Vector2(0.5f, 0.62f), new Vector2(320, 320));
        _fullHeadline = Label(_full, "Headline", "", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(660, 90), 56, Color.white);
        _fullLine = Label(_full, "Line", "", new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(620, 80), 32, new Color(1, 1, 1, 0.9f));
        _countdown = Label(_full, "Countdown", "", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(600, 60), 40, Color.white);
        _progress = Anchored(_full, "Progress", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(560, 28));
        _progress.gameObject.AddComponent<EngineImage>().color = new Color(0, 0, 0, 0.35f);
        var fill = Stretch(_progress, "Fill", Vector2.Zero, Vector2.One);
        _progressFill = fill.gameObject.AddComponent<EngineImage>();
        _progressFill.color = new Color(1f, 0.85f, 0.3f);
        // The fill always spans the whole track; UpdateCountdown changes fillAmount and never the
        // rectangle.
        _progressFill.type = ImageType.Filled;
        _progressFill.fillMethod = FillMethod.Horizontal;
        // Made without the Picture helper, so touch has to be switched off by hand.
        _progressFill.raycastTarget = false;

        var skip = Anchored(_full, "Skip", new Vector2(1, 1), new Vector2(-56, -56), new Vector2(72, 72));
        skip.gameObject.AddComponent<EngineImage>().sprite = engine.Assets.LoadSprite("Images/btn_close");
        // Calls the same method as the close button. Closing during the countdown cancels the
        // network's reward timer, so no completed response follows.
        skip.gameObject.AddComponent<Button>().onClick.AddListener(_network.CloseFullScreen);
        _skip = skip.gameObject;

        var close = Anchored(_full, "Close", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(320, 112));
        close.gameObject.AddComponent<EngineImage>().sprite = engine.Assets.LoadSprite("Images/btn_green_large");
        _closeButton = close.gameObject.AddComponent<Button>();
        _closeButton.onClick.AddListener(_network.CloseFullScreen);
        // A child of the button, so it appears and disappears with it.
        _closeLabel = Label(close, "Label", "Close", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(300, 80), 40, Color.white);
        _closeLabel.raycastTarget = false;
        _close = close.gameObject;

        // Banner strip along the bottom edge.
        _banner = Stretch(root, "Banner", Vector2.Zero, new Vector2(1, 0));
        // The anchors span the full width but have no height, so 0 here means full width and
        // BannerHeight is the whole height.
        _banner.sizeDelta = new Vector2(0, BannerHeight);
        // Puts the pivot on the bottom edge, so the strip grows upward from the window's border.
        _banner.pivot = new Vector2(0.5f, 0);
        _banner.anchoredPosition = Vector2.Zero;
        _bannerBackground = _banner.gameObject.AddComponent<EngineImage>();
        _bannerBackground.AddClick(() => _network.Click(AdKind.Banner));
        _bannerPicture = Picture(_banner, "Picture", new Vector2(0, 0.5f), new Vector2(80, 80));
        ((RectTransform)_bannerPicture.transform).anchoredPosition = new Vector2(70, 0);
        _bannerHeadline = Label(_banner, "Headline", "", new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(460, 70), 36, Color.white);
        Label(_banner, "AdMark", "Ad", new Vector2(1, 1), new Vector2(-90, -18), new Vector2(60, 30), 22, new Color(1, 1, 1, 0.8f)).raycastTarget = false;
        var bannerClose = Anchored(_banner, "Close", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(52, 52));
        bannerClose.gameObject.AddComponent<EngineImage>().sprite = engine.Assets.LoadSprite("Images/btn_close");
        // Only hides the strip: the network still counts the banner as loaded and can show it
        // again without a new load.
        bannerClose.gameObject.AddComponent<Button>().onClick.AddListener(_network.CloseBanner);

        // Native-feed card; its anchors follow the frame the game passed.
        _card = Stretch(root, "Card", Vector2.Zero, Vector2.Zero);
        _cardBackground = _card.gameObject.AddComponent<EngineImage>();
        _cardBackground.AddClick(() => _network.Click(AdKind.NativeFeed));
        // Anchors inside the card are fractions of it, while sizes are fixed canvas units. On a
        // card 600 units wide, 0.18 puts the picture's anchor at 108 and 0.62 puts the texts'
        // anchor at 372; a smaller card moves them closer without shrinking them.
        _cardPicture = Picture(_card, "Picture", new Vector2(0.18f, 0.5f), new Vector2(110, 110));
        _cardHeadline = Label(_card, "Headline", "", new Vector2(0.62f, 0.64f), Vector2.Zero, new Vector2(380, 56), 34, Color.white);
        _cardLine = Label(_card, "Line", "", new Vector2(0.62f, 0.34f), Vector2.Zero, new Vector2(380, 70), 24, new Color(1, 1, 1, 0.9f));
        Label(_card, "AdMark", "Ad", new Vector2(0, 1), new Vector2(30, -18), new Vector2(50, 30), 22, new Color(1, 1, 1, 0.8f)).raycastTarget = false;
        var dislike = Anchored(_card, "Close", new Vector2(1, 1), new Vector2(-26, -26), new Vector2(44, 44));
        dislike.gameObject.AddComponent<EngineImage>().sprite = engine.Assets.LoadSprite("Images/btn_close");
        // Unlike the banner's button, this uses up the loaded ad, so the next card needs a new
        // load.
        dislike.gameObject.AddComponent<Button>().onClick.AddListener(_network.DislikeCard);
    }

    /// <summary>
    /// Makes a rectangle that covers the part of its parent between two anchor fractions and
    /// resizes with it. Equal anchors on an axis give no extent there until the caller sets one, as
    /// the banner does for its height and Refresh does for the card.
    /// </summary>
    private static RectTransform Stretch(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Makes a rectangle of fixed size at one point of its parent. Both anchors coincide, so
    /// sizeDelta is the full size and the offset is measured from that point.
    /// </summary>
    private static RectTransform Anchored(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// Ignores touches, so a tap on the picture reaches the background behind it, which carries the
    /// click handler. The sprite is set later by Refresh.
    /// </summary>
    private static EngineImage Picture(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var image = Anchored(parent, name, anchor, Vector2.Zero, size).gameObject.AddComponent<EngineImage>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Like Picture, it lets touches through to the background or button behind the text.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var t = Anchored(parent, name, anchor, offset, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
