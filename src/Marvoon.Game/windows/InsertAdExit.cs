using Marvoon.Engine.Logging;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The way out of a result window: first an interstitial at the button's ad position, then the button's
/// action as soon as the interstitial has started (the ad controller announces its close already when it
/// starts playing), has failed or was not allowed. The action runs exactly once, so the player is never
/// stuck on the window and never sent two ways. The notices are registered with the window as owner, so
/// closing the window drops them.
/// </summary>
public sealed class InsertAdExit(BaseWindow owner)
{
    private const string Tag = "InsertVideo";

    public const string NoInsertLog = "InsertVideo——————————————chest config can not play insert ad";

    /// <summary>The BI window name of the pressed button.</summary>
    public string insertName = "";

    private Action? _continue;

    /// <summary>False: the exits run their action without trying an interstitial (a chest that does not allow one).</summary>
    public bool canPlayInsert = true;

    /// <summary>True from a button press until its action has run.</summary>
    public bool IsLeaving => _continue is not null;

    /// <summary>
    /// A button of the window: remembers the action, tries the interstitial, then logs the button's BI click
    /// (when it has one). A second press while the first is on its way is ignored.
    /// </summary>
    public void Leave(string adPos, string name, Action action, string? biWindow = null, string? biButton = null)
    {
        if (IsLeaving) return;
        insertName = name;
        _continue = action;
        if (canPlayInsert)
        {
            PlayInsertVideo(adPos, name);
        }
        else
        {
            Log.Info(Tag, NoInsertLog);
            Continue();
        }
        if (biWindow is not null && biButton is not null) BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, biWindow, biButton);
    }

    public void PlayInsertVideo(string adPos, string windowName)
    {
        var ads = VendraController.Instance;
        if (!ads.CheckCanShowADForInsert(adPos))
        {
            OnInsertAdFail();
            return;
        }
        BIClientLog.GOTO_PLAY_INSERT(windowName);
        var bus = EventManager.Instance;
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_FAIL, _ => OnInsertAdFail(), owner);
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE, _ => OnInsertAdClose(), owner);
        var result = ads.PlayInterstitial();
        if (result == VendraErrorType.None)
        {
            var pacing = InsertAdConfigModel.Instance;
            pacing.AfterPlayProcessData(adPos);
            pacing.Save();
            return;
        }
        Log.Info(Tag, "PlayInterstitial: " + result);
        BIClientLog.PLAY_AD_FAIL(windowName);
        OnInsertAdFail();
    }

    public void OnInsertAdFail()
    {
        if (!IsLeaving) return;
        BIClientLog.PLAY_AD_FAIL(insertName);
        Continue();
    }

    public void OnInsertAdClose()
    {
        if (!IsLeaving) return;
        BIClientLog.PLAY_INSERT_CLOSE(insertName);
        Continue();
    }

    /// <summary>Forgets a pending action (the window closed another way).</summary>
    public void Cancel()
    {
        _continue = null;
        StopListening();
    }

    private void Continue()
    {
        var next = _continue;
        _continue = null;
        StopListening();
        next?.Invoke();
    }

    private void StopListening()
    {
        var bus = EventManager.Instance;
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_FAIL, null, owner);
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE, null, owner);
    }
}
