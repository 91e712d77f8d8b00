using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>
/// The red-paper button of the hall and the game scene: shown while the feature is on for the player, with a
/// badge once the cash total has reached the target, and a short attention animation every 10 seconds
/// while no window is open. A tap opens the balance window.
/// </summary>
public sealed class RedPaperHwBtn : Component
{
    public const float AttentionInterval = 10f;
    public const string AttentionClip = "Redbaghw_icon";

    public Animator? ani;
    public float delta;
    public RedPaperConfigModel? model;

    [LayoutNode("receive")] public GameObject? receive_obj;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.RegisterListener(ZuConst.Event.NOTICE_USERLAYER_CHANGE, _ => Init(), this);
        bus.RegisterListener(ZuConst.Event.NOTICE_PROP_EDBAG_UPDATE_UI, _ => UpdatePropRedbagUI(), this);
        ani ??= GetComponent<Animator>();
        Init();
    }

    public void Init()
    {
        model = RedPaperConfigModel.Instance;
        // A feature the server ended for this player stays hidden even when a new setting switches it on.
        var on = model.CanShow();
        gameObject.SetActive(on);
        if (!on) return;
        GlobalFunc.CheckAndSetActive(receive_obj, false);
        UpdatePropRedbagUI();
    }

    public void UpdatePropRedbagUI()
    {
        var m = model ?? RedPaperConfigModel.Instance;
        GlobalFunc.CheckAndSetActive(receive_obj, m.AmountTotal >= m.AmountMax);
    }

    protected override void Update()
    {
        if (delta < AttentionInterval)
        {
            delta += Engine.Clock.deltaTime;
            return;
        }
        delta = 0;
        if (BaseWindow.topWindow is not null || ani is null) return;
        ani.enabled = true;
        ani.Play(AttentionClip, 0, 0f);
    }

    public void OnClick()
    {
        BIClientLog.REDBAG_CLICK_BTN();
        ViewHelper.Instance.PopupWindow<RedPaperHwOpen2Window>();
    }

    protected override void OnDestroy() => EventManager.Instance.RemoveListener(this);
}
