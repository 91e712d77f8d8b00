using System.Numerics;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// The guides of the first four levels. Guide 1 masks the board except for a prepared set of three
/// tiles and the tray (they move to the render layer "rend_ui", drawn by the guide camera above the
/// mask) and lets the player pick exactly those, one after another; guides 2, 3 and 4 lift the back,
/// tips or refresh button above the mask and point at it until the player presses it. While the window
/// is open <see cref="Const.isInGuide"/> holds, which stops the board's hint hand and makes the item
/// buttons close the guide.
/// </summary>
public sealed class GameGuideWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_guide_window";

    public const string GuideTag = "Guide";
    public const string GuideLayer = "rend_ui";
    public const string BoardLayer = "rend_chess";
    public const float RayLength = 2000f;
    public const float FirstPointDelay = 0.01f;
    public const float BackGuideDelay = 0.6f;
    public const float ButtonHandAngle = 35f;
    public const float HandMoveTime = 0.25f;

    private const string Tag = "GameGuideWindow";

    [LayoutNode("content/desText")] public Text? desText;
    [LayoutNode("content")] public RectTransform? content;
    [LayoutNode("content/hand")] public RectTransform? hand;

    /// <summary>Where the panel stands (canvas y) for the level guide, clear of the board, and for the button guides, above the buttons.</summary>
    public float levelGuidePanelY = 420f;
    public float buttonGuidePanelY = -300f;

    private int _guideLevel;
    private readonly List<Shape> _guideShapes = new(3);
    private readonly List<Shape> _removeShapes = new(3);
    private Sequence? _sequence;
    private ChessBoard? _board;
    private Button? _raisedButton;
    private Transform? _handHome;

    public int guideLevel => _guideLevel;

    public IReadOnlyList<Shape> guideShapes => _guideShapes;

    public override void OnShow(object?[] param)
    {
        RemoveAllListener();
        RegisterListener(GameEvent.NOTICE_GUIDE_TOUCH, _ => OnTouchEnd());
        RegisterListener(GameEvent.NOTICE_CLOSE_GUIDE, _ => CloseGuide());
        _guideLevel = param.Length > 0 && param[0] is int g ? g : 0;
        _board = FindBoard();
        switch (_guideLevel)
        {
            case 1:
                ShowLevelGuide();
                break;
            case 2:
            case 3:
            case 4:
                ShowButtonGuide(_guideLevel);
                break;
            default:
                Log.Warning(Tag, "no guide " + _guideLevel);
                break;
        }
        BIClientLog.BI_COMMON(BIEventId.GUIDE_WINDOW_SHOW, _guideLevel + "_1");
        Const.isInGuide = true;
        if (_guideLevel == 1 && _guideShapes.Count == 0)
        {
            // Nothing to pick would leave the board masked for good; the window closes once it stands.
            Log.Warning(Tag, "the level guide has no tiles to pick");
            Engine.Timers.After(0f, CloseGuide, owner: gameObject);
        }
    }

    /// <summary>Once the window stands, a tap on its masks goes through the board to <see cref="OnTouchEnd"/>.</summary>
    public override void OnShowFinish()
    {
        if (touchMask is not null) touchMask.gameObject.tag = GuideTag;
        if (windowMask is not null) windowMask.gameObject.tag = GuideTag;
        // The hand was placed while the window was still scaling in; place it again at the final scale.
        if (_guideLevel == 1 && _guideShapes.Count > 0 && _sequence is not { IsActive: true }) PointAtShape(0, false);
        else if (_raisedButton is not null) PointAtButton(_raisedButton);
    }

    private void ShowLevelGuide()
    {
        SetPanelY(levelGuidePanelY);
        if (desText is not null) desText.text = Word.GetWord("Tile_guide1_color");
        _guideShapes.Clear();
        _removeShapes.Clear();
        if (_board is null)
        {
            Log.Error(Tag, "the level guide found no board");
            return;
        }
        _guideShapes.AddRange(_board.GetGuideShapes());
        GlobalFunc.CheckAndSetActive(hand, false);
        _sequence = Engine.Tweens.Sequence().SetLink(gameObject).AppendInterval(FirstPointDelay).AppendCallback(() => PointAtShape(0, false));
        foreach (var shape in _guideShapes) SetLayer(shape.gameObject, GuideLayer);
        if (_board.poolTrans is not null) SetLayer(_board.poolTrans.gameObject, GuideLayer);
    }

    private void ShowButtonGuide(int g)
    {
        SetPanelY(buttonGuidePanelY);
        if (desText is not null) desText.text = Word.GetWord("Tile_guide" + g + "_color");
        GlobalFunc.CheckAndSetActive(hand, false);
        // The scene's layout settles when its first frame is drawn; the button is lifted and pointed at after that.
        _sequence = Engine.Tweens.Sequence().SetLink(gameObject).AppendInterval(FirstPointDelay).AppendCallback(() => RaiseButton(g));
        if (g == 2)
        {
            // The back guide comes right after the first pick: the mask and panel wait until the tile has landed.
            GlobalFunc.CheckAndSetActive(windowMask, false);
            GlobalFunc.CheckAndSetActive(content, false);
            Engine.Timers.After(BackGuideDelay, () =>
            {
                if (windowMask is not null)
                {
                    windowMask.gameObject.SetActive(true);
                    windowMask.alpha = mask;
                }
                GlobalFunc.CheckAndSetActive(content, true);
                if (_raisedButton is not null) PointAtButton(_raisedButton);
            }, owner: gameObject);
        }
    }

    private void RaiseButton(int g)
    {
        var view = GameHelper.Instance.curScene as GameSceneView;
        var button = view?.ItemButton(g - 1);
        if (view is null || button is null)
        {
            Log.Error(Tag, "the button guide found no item button for guide " + g);
            return;
        }
        view.SetGuideDrawOrder(button, true);
        _raisedButton = button;
        LiftHandOver(button.transform);
        PointAtButton(button);
    }

    /// <summary>The lifted button draws above the whole window; the hand follows it there so it is drawn over the button.</summary>
    private void LiftHandOver(Transform button)
    {
        if (hand is null || button.parent is not { } layer) return;
        _handHome ??= hand.parent;
        hand.SetParent(layer, true);
        hand.SetAsLastSibling();
    }

    private void PutHandBack()
    {
        if (_handHome is { IsDestroyed: false } home && hand is { IsDestroyed: false }) hand.SetParent(home, true);
        _handHome = null;
    }

    private void PointAtButton(Button button)
    {
        if (hand is null) return;
        // While the back guide holds its panel back, the hand waits with it.
        hand.gameObject.SetActive(content is null || content.gameObject.activeSelf);
        var screen = RectTransformUtility.WorldToScreenPoint(null, button.transform.position);
        hand.position = new Vector3(screen, hand.position.Z);
        hand.localEulerAngles = new Vector3(0f, 0f, ButtonHandAngle);
        KeepOnScreen(hand);
    }

    /// <summary>
    /// The tilted hand hangs below and to the right of its fingertip; at a button near the screen's edge
    /// it would be cut off, so it is moved in just far enough to be seen whole (its tip stays on the button).
    /// </summary>
    private void KeepOnScreen(RectTransform target)
    {
        if (GetComponentInParent<Canvas>() is not { } canvas) return;
        canvas.rectTransform.GetWorldCorners(out var min, out _, out var max, out _);
        target.GetWorldCorners(out var a, out var b, out var c, out var d);
        var low = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var high = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        var shift = new Vector3(Inward(low.X, high.X, min.X, max.X), Inward(low.Y, high.Y, min.Y, max.Y), 0f);
        if (shift != Vector3.Zero) target.position += shift;
    }

    private static float Inward(float low, float high, float min, float max) =>
        low < min ? min - low : high > max ? max - high : 0f;

    /// <summary>A tap on the guide's masks: in the level guide, a tap on a guide tile picks it; anything else does nothing.</summary>
    public void OnTouchEnd()
    {
        if (_guideLevel == 2) Log.Info(Tag, "back guide");
        if (_guideLevel != 1 || _board is null || !isShown) return;
        var input = Engine.Input;
        if (input.touchCount == 0) return;
        var camera = _board.chessCamera;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(input.GetTouch(0).position);
        if (!Engine.Physics.Raycast(ray, out var hit, RayLength)) return;
        var shape = hit.gameObject.GetComponent<Shape>();
        if (shape is null || !_guideShapes.Contains(shape)) return;

        _board.OnClickShape(shape);
        if (!shape.isInPool) return;
        _guideShapes.Remove(shape);
        _removeShapes.Add(shape);
        if (_guideShapes.Count > 0)
        {
            PointAtShape(0, true);
            return;
        }
        if (_board.poolTrans is not null) SetLayer(_board.poolTrans.gameObject, BoardLayer);
        SetLayer(shape.gameObject, BoardLayer);
        CloseGuide();
    }

    public void CloseGuide() => Close();

    public override void OnClose()
    {
        Log.Info(Tag, "guide -----> guide window close");
        Const.isInGuide = false;
        RemoveAllListener();
        _sequence?.Kill();
        _sequence = null;
        // A level guide left early gives its tiles and the tray back to the board's layer.
        if (_guideLevel == 1)
        {
            foreach (var shape in _guideShapes)
                if (!shape.IsDestroyed) SetLayer(shape.gameObject, BoardLayer);
            if (_board?.poolTrans is { IsDestroyed: false } tray) SetLayer(tray.gameObject, BoardLayer);
        }
        PutHandBack();
        if (_raisedButton is not null && GameHelper.Instance.curScene is GameSceneView { IsDestroyed: false } view && !_raisedButton.IsDestroyed)
            view.SetGuideDrawOrder(_raisedButton, false);
        _raisedButton = null;
        BIClientLog.BI_COMMON(BIEventId.GUIDE_WINDOW_CLOSE, _guideLevel + "_1");
    }

    protected override void OnDestroy()
    {
        // A scene change destroys the window without closing it; the flag must not outlive the guide.
        if (isShown) Const.isInGuide = false;
        // A hand lifted over a button is outside this window and would outlive it.
        if (_handHome is not null && hand is { IsDestroyed: false }) Destroy(hand.gameObject);
        base.OnDestroy();
    }

    private void PointAtShape(int index, bool animate)
    {
        if (hand is null || _board?.chessCamera is not { } camera || index >= _guideShapes.Count) return;
        var shape = _guideShapes[index];
        var screen = camera.WorldToScreenPoint(shape.transform.position);
        var target = ToContent(new Vector2(screen.X, screen.Y));
        hand.gameObject.SetActive(true);
        hand.localEulerAngles = Vector3.Zero;
        if (animate) hand.TweenLocalMove(target, HandMoveTime).SetLink(gameObject);
        else hand.localPosition = target;
    }

    private Vector3 ToContent(Vector2 screen)
    {
        if (content is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(content, screen, null, out var local)) return Vector3.Zero;
        return new Vector3(local, 0f);
    }

    private void SetPanelY(float y)
    {
        if (content is not null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
    }

    private static ChessBoard? FindBoard()
    {
        if (GameHelper.Instance.curScene is GameSceneView { chess: { IsDestroyed: false } chess }) return chess;
        return (ViewHelper.Instance.GameCtrl as GameController)?.chessBoard;
    }

    private static void SetLayer(GameObject go, string layer)
    {
        go.layer = layer;
        foreach (var child in go.transform) SetLayer(child.gameObject, layer);
    }
}
