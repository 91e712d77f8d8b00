using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The native-feed (info) ad frame of a window: three anchors of its layout (the ad's centre and two opposite
/// corners) and an optional backdrop shown only while an ad is expected. When the window opens the frame asks
/// the ad controller whether its position may show an ad, and 0.1 s later places the ad at the anchors' screen
/// points, as fractions of the screen; closing the window takes the ad away.
/// </summary>
public sealed class InfoAdFrame(BaseWindow owner, string position, string biName)
{
    private const string Tag = "InfoAd";

    public const float SetupDelay = 0.1f;

    public Transform? adCenterPos, right, left;

    /// <summary>Backdrop behind the ad, shown while one is expected (null in windows without one).</summary>
    public GameObject? infoAdBgNode;

    public Image? infoAdBgImage;

    /// <summary>Logs the anchors' screen points and the frame before loading (the pause window does).</summary>
    public bool logFrame;

    private TimerHandle? _setup;

    public string Position => position;

    /// <summary>The last frame asked for: centre x, y and width, height as fractions of the screen.</summary>
    public (float X, float Y, float Width, float Height)? LastFrame { get; private set; }

    public void TryShowInfoAd()
    {
        if (VendraController.Instance.CanPlayInfoAd(position))
        {
            GlobalFunc.CheckAndSetActive(infoAdBgNode, true);
            CancelSetup();
            _setup = GameServices.Engine.Timers.After(SetupDelay, SetupInfoAd, owner: owner.gameObject);
        }
        else
        {
            GlobalFunc.CheckAndSetActive(infoAdBgNode, false);
        }
    }

    public void SetupInfoAd()
    {
        _setup = null;
        if (owner.IsDestroyed || !owner.IsShow) return;
        var screen = GameServices.Engine.RenderBackend.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var centre = ScreenPoint(adCenterPos);
        var r = ScreenPoint(right);
        var l = ScreenPoint(left);
        var bus = EventManager.Instance;
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS, _ =>
        {
            AdsConfigModel.Instance.AddInfoUseTime(position);
            BIClientLog.PLAY_InfoAD_SUCCESS(biName);
        }, owner);
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_INFOAD_FAIL, _ =>
        {
            Log.Info(Tag, "play info ad fail");
            BIClientLog.PLAY_InfoAD_Fail(biName);
        }, owner);
        var frame = (centre.X / screen.X, centre.Y / screen.Y, (r.X - l.X) / screen.X, (r.Y - l.Y) / screen.Y);
        if (logFrame)
        {
            Log.Info(Tag, "center : " + centre + "  left : " + l + "  right : " + r + "  size : " + (r - l));
        }
        LastFrame = frame;
        VendraController.Instance.LoadNativeFeedAd(frame.Item1, frame.Item2, frame.Item3, frame.Item4);
    }

    /// <summary>The window closes: no ad waits to be placed, none stays on the screen, and its notices go.</summary>
    public void Close()
    {
        CancelSetup();
        var bus = EventManager.Instance;
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS, null, owner);
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_INFOAD_FAIL, null, owner);
        VendraController.Instance.hideNativeFeedAd();
    }

    private void CancelSetup()
    {
        if (_setup is { } handle) GameServices.Engine.Timers.Cancel(handle);
        _setup = null;
    }

    /// <summary>
    /// Where the anchor shows once the window is at rest. The frame is set up while the opening animation
    /// may still be scaling the window, so the anchor's offset from the window is taken at the window's
    /// final scale. UI positions are screen pixels (origin lower left) whatever camera the canvas is on.
    /// </summary>
    private Vector2 ScreenPoint(Transform? anchor)
    {
        if (anchor is null || anchor.IsDestroyed) return Vector2.Zero;
        var origin = owner.transform.position;
        var offset = anchor.position - origin;
        var now = owner.transform.localScale;
        var rest = owner.endVec;
        if (now.X != 0f) offset.X *= rest.X / now.X;
        if (now.Y != 0f) offset.Y *= rest.Y / now.Y;
        return RectTransformUtility.WorldToScreenPoint(null, origin + offset);
    }
}
