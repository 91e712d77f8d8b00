using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// The peek button of the revive window: while it is held the window's view, its dimming layer and the
/// button's own pictures are hidden, so the player sees the board behind; released, all come back.
/// </summary>
public sealed class GameCheckBtn : Component, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Image> _images = new();
    private Transform? _view;
    private GameObject? _mask;
    private bool _peeking;

    public bool IsPeeking => _peeking;

    protected override void OnEnable()
    {
        _images.Clear();
        _images.AddRange(GetComponentsInChildren<Image>(includeInactive: true));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var window = GetComponentInParent<BaseWindow>();
        if (window is null || _peeking) return;
        _peeking = true;
        _view = transform.parent;
        _mask = window.transform.Find(BaseWindow.WindowMaskName)?.gameObject;
        transform.SetParent(window.transform, true);
        if (_view is not null && _view != window.transform) _view.gameObject.SetActive(false);
        _mask?.SetActive(false);
        foreach (var image in _images) image.enabled = false;
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "fail", "revive");
        VendraController.Instance.hideNativeFeedAd();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_peeking) return;
        _peeking = false;
        if (_view is not null)
        {
            _view.gameObject.SetActive(true);
            transform.SetParent(_view, true);
        }
        _mask?.SetActive(true);
        foreach (var image in _images) image.enabled = true;
    }
}
