using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;

namespace Marvoon.Game.ui;

/// <summary>
/// A pop-up window: show and close with an opening animation, a black dimming layer, an invisible
/// touch-blocking layer, and tracking of the top window. The settings fields are set by the "window"
/// object of the window's layout; window classes put their content set-up in <see cref="OnShow"/> and
/// their tear-down in <see cref="OnClose"/>.
/// </summary>
public abstract class BaseWindow : ViewComponent
{
    public const string TouchMaskName = "touchMask";
    public const string WindowMaskName = "windowMask";

    /// <summary>Side of the dimming layer in canvas units: larger than any screen.</summary>
    public const float WindowMaskSize = 2048f;

    /// <summary>Where the "content" child of a MoveToRight window comes to rest.</summary>
    public const float MoveToRightEndX = -165f;

    public WindowType windowType = WindowType.Normal;
    public WindowAnimation windowAnimation = WindowAnimation.Scale;
    public TouchMode touchMode = TouchMode.Screen;

    /// <summary>Opacity (0..1) of the dimming layer; 0 means no layer.</summary>
    public float mask;

    /// <summary>Seconds over which the dimming layer fades in; 0 means at once.</summary>
    public float maskAniTime;

    public float scaleAniTime = 0.8f;
    public Ease scaleEaseType = Ease.OutElastic;

    /// <summary>Amplitude passed to <see cref="scaleEaseType"/>.</summary>
    public float scaleScope = 2f;

    public Vector3 startVec = new(0.98f, 0.98f, 1f);
    public Vector3 endVec = new(1f, 1f, 1f);

    /// <summary>Sibling position among the canvas children; 0 means on top of all.</summary>
    public int zorder;

    /// <summary>Showing this window closes the current top window (unless docked, not Normal, or of this class).</summary>
    public bool isHideOther;

    /// <summary>A docked window is never closed by another window's <see cref="isHideOther"/>.</summary>
    public bool isDock;

    /// <summary>Destroy the window when it has closed; false only hides it for reuse.</summary>
    public bool autoRelease = true;

    protected bool _canCloseBySys = true;
    protected bool isShown;

    public Image? touchMask;
    public Image? windowMask;

    /// <summary>The show animation in progress.</summary>
    public Tween? tweener;

    /// <summary>The top window when this one was shown (recorded only).</summary>
    protected BaseWindow? _prevWindow;

    /// <summary>The last shown Normal window that has not closed since; null when none.</summary>
    public static BaseWindow? topWindow { get; internal set; }

    public bool canCloseBySys
    {
        get => _canCloseBySys;
        set => _canCloseBySys = value;
    }

    public bool IsShow => isShown;

    public bool IsInit { get; private set; }

    public BaseWindow? prevWindow => _prevWindow;

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        IsInit = true;
    }

    /// <summary>
    /// Shows the window with <paramref name="param"/>. When <see cref="OnShow"/> throws on a window that was
    /// not shown yet, the opening is undone before the error goes on to the caller: the window below is top
    /// again, the touch and dimming layers no longer cover the screen and the window is released (or hidden
    /// when it is kept for reuse), so that a broken window never leaves the screen untappable.
    /// </summary>
    public void Show(params object?[] param)
    {
        if (zorder != 0) transform.SetSiblingIndex(zorder);
        else transform.SetAsLastSibling();

        var top = topWindow;
        var wasShown = isShown;
        if (!isHideOther)
        {
            _prevWindow = top;
        }
        else if (top is not null && top != this && top.GetType() != GetType() && !top.isDock && top.windowType == WindowType.Normal && top.isShown)
        {
            top.Close();
        }

        if (windowType == WindowType.Normal) topWindow = this;

        ChangeTouchMode(touchMode);
        ChangeMask(mask);
        try
        {
            OnShow(param);
        }
        catch
        {
            if (!wasShown) AbandonShow(top);
            throw;
        }

        if (isShown)
        {
            OnShowFinish();
        }
        else
        {
            isShown = true;
            PlayShowAnimation();
        }
    }

    public virtual void Close()
    {
        if (topWindow == this) topWindow = null;
        if (!isShown) return;
        isShown = false;
        OnClose();
        PlayHideAnimation();
    }

    public virtual void PlayShowAnimation()
    {
        switch (windowAnimation)
        {
            case WindowAnimation.None:
                OnShowFinish();
                break;
            case WindowAnimation.Scale:
                transform.localScale = startVec;
                tweener = transform.TweenScale(endVec, scaleAniTime)
                    .SetEase(scaleEaseType, scaleScope)
                    .OnComplete(ShowTweenDone);
                break;
            case WindowAnimation.Fade:
                break;
            case WindowAnimation.MoveFromLeft:
                MoveFromLeft();
                break;
            case WindowAnimation.MoveToRight:
                SlideContentIn();
                break;
        }
        if (windowMask is not null && mask > 0 && maskAniTime > 0)
        {
            windowMask.TweenFade(mask, maskAniTime);
        }
    }

    /// <summary>There is no closing animation: stops a running show animation (without finishing it) and hides at once.</summary>
    public virtual void PlayHideAnimation()
    {
        if (tweener is not null)
        {
            var running = tweener;
            tweener = null;
            running.Kill();
        }
        OnHideFinish();
        Release();
    }

    // An opening whose OnShow failed: the window never opened, so it is not closed (no OnClose) but taken away.
    private void AbandonShow(BaseWindow? previousTop)
    {
        if (topWindow == this)
        {
            topWindow = previousTop is { IsDestroyed: false, isShown: true } && previousTop != this ? previousTop : null;
        }
        if (touchMask is not null && !touchMask.IsDestroyed) touchMask.raycastTarget = false;
        if (windowMask is not null && !windowMask.IsDestroyed) windowMask.alpha = 0f;
        gameObject.SetActive(false);
        Release();
    }

    // Hidden for reuse, or unregistered and destroyed.
    private void Release()
    {
        if (!autoRelease)
        {
            gameObject.SetActive(false);
            return;
        }
        if (windowType != WindowType.Float)
        {
            var helper = ViewHelper.Instance;
            var name = GetType().Name;
            if (helper.GetWindow(name) == this) helper.RemoveWindow(name);
        }
        gameObject.Destroy();
    }

    public void ChangeTouchMode(TouchMode touchMode)
    {
        this.touchMode = touchMode;
        if (touchMode == TouchMode.None)
        {
            if (touchMask is not null) touchMask.raycastTarget = false;
            return;
        }
        if (touchMask is null || touchMask.IsDestroyed)
        {
            touchMask = CreateLayer(TouchMaskName, new Color(0f, 0f, 0f, 0f));
        }
        touchMask.raycastTarget = true;
        var rt = (RectTransform)touchMask.transform;
        rt.localScale = Vector3.One;
        rt.localPosition = Vector3.Zero;
        rt.sizeDelta = touchMode == TouchMode.Window && transform is RectTransform own
            ? new Vector2(own.rect.width, own.rect.height)
            : ScreenHelper.ScreenSizeOnCanvas(this);
    }

    public void ChangeMask(float mask)
    {
        this.mask = mask;
        if (mask > 0)
        {
            if (windowMask is null || windowMask.IsDestroyed)
            {
                windowMask = CreateLayer(WindowMaskName, new Color(0f, 0f, 0f, 0f));
                windowMask.raycastTarget = false;
                ((RectTransform)windowMask.transform).sizeDelta = new Vector2(WindowMaskSize, WindowMaskSize);
            }
            if (maskAniTime > 0)
            {
                if (!isShown) windowMask.alpha = 0f;
            }
            else
            {
                windowMask.alpha = mask;
            }
        }
        else if (windowMask is not null)
        {
            windowMask.alpha = 0f;
        }
    }

    public virtual void OnShow(object?[] param)
    {
    }

    public virtual void OnClose()
    {
    }

    /// <summary>The show animation has ended (at once for None, on re-show, and never for Fade).</summary>
    public virtual void OnShowFinish()
    {
    }

    public virtual void MoveFromLeft()
    {
    }

    public virtual void OnHideFinish()
    {
    }

    /// <summary>The system's back action; windows that allow it close themselves.</summary>
    public virtual void OnClickReturnBtn()
    {
    }

    protected override void OnDestroy()
    {
        // A scene change destroys windows without closing them; a destroyed window is never the top one.
        if (topWindow == this) topWindow = null;
        base.OnDestroy();
    }

    private void ShowTweenDone()
    {
        tweener = null;
        OnShowFinish();
    }

    private void SlideContentIn()
    {
        var content = transform.Find("content");
        if (content is null)
        {
            Log.Warning(nameof(BaseWindow), GetType().Name + " has no \"content\" to slide in");
            OnShowFinish();
            return;
        }
        var start = content.localPosition;
        start.X = transform.localPosition.X - ScreenHelper.ScreenSizeOnCanvas(this).X;
        content.localPosition = start;
        tweener = content.TweenLocalMoveX(MoveToRightEndX, 1f).SetEase(Ease.OutBack).OnComplete(ShowTweenDone);
    }

    /// <summary>A full-size layer placed first among the children, so it lies behind the content.</summary>
    private Image CreateLayer(string name, Color color)
    {
        var go = new Engine.Scene.GameObject(name, transform);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = color;
        go.transform.SetAsFirstSibling();
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        return image;
    }
}
