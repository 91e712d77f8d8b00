using System.Globalization;
using System.Numerics;
using Marvoon.Engine.Input;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// The board of the level in play: one <see cref="Shape"/> per tile, laid out in layers under
/// <see cref="boardTrans"/>, the tray places under <see cref="poolTrans"/>, the flight of a picked tile into the
/// tray, the shrinking of a set and the closing of its gap, and the hint hand of the guide levels.
/// <para>
/// A tap counts only when the touch starts and ends off the interface; the ray from <see cref="chessCamera"/>
/// must then hit an uncovered tile. The model (<see cref="LevelManager"/>) is updated before any animation
/// starts, so a tap during an animation already sees the new tray; its notices update the tiles at once.
/// Success is announced 1.0 s after the winning tap, as the gap closes; failure 0.7 s after the losing one.
/// </para>
/// </summary>
public sealed class ChessBoard : Component
{
    private const string Tag = nameof(ChessBoard);

    public const float RayLength = 2000f;
    public const float MoveTime = 0.5f;
    public const float FailDelay = 0.2f;
    public const string GuideTag = "Guide";
    public const string SelectSound = "sounds/eff_connect_select";

    /// <summary>The soft click of a tap on a covered tile.</summary>
    public const string CoveredSound = ViewComponent.ClickSound;
    public const string EliminateSound = "sounds/eff_shoot_eliminate";

    public GameObject? shapeTemplate;
    public readonly Dictionary<Slot, Shape> allShapesDic = new();
    public Camera? chessCamera;
    public Transform? poolTrans;
    public Transform? boardTrans;
    public List<Transform> poolPosTrans = new();
    public readonly List<Shape> poolShapes = new();
    public GameObject? handSke;

    /// <summary>The world rectangle (width, height) the board is scaled down into when its tiles would not fit.</summary>
    public Vector2 boardArea = new(9.4f, 9.8f);

    private bool _hasWin;
    private bool _canStartRayCast;
    private Shape? _hovered;
    private bool _needShowGuideHand;
    private Slot? _canRemoveSlot;
    private float _clickDelta;
    private bool _isPlaying;
    private float _guideIntervalTime;

    public bool IsHandShowing => _isPlaying;

    /// <summary>The tile the hint hand points at (or will point at after the pause), if any.</summary>
    public Slot? HandTarget => _canRemoveSlot;

    public bool NeedShowGuideHand => _needShowGuideHand;

    protected override void Awake() => Init();

    /// <summary>Creation of the board: empty maps, shuffled art groups, the hint hand decided for the player's level and hidden.</summary>
    public void Init()
    {
        allShapesDic.Clear();
        poolShapes.Clear();
        GlobalFunc.RandomList(Const.shapeGroup);
        var level = PlayerLevel();
        var config = LayerConfigModel.Instance.Config;
        _guideIntervalTime = config.guideIntervalTime;
        _needShowGuideHand = config.guideLevelList?.Contains(level) ?? false;
        if (_needShowGuideHand) Log.Info(Tag, "guide -----> this level can show hand guide , level = " + level);
        GlobalFunc.CheckAndSetActive(handSke, false);
        _isPlaying = false;
    }

    protected override void OnEnable()
    {
        var bus = EventManager.Instance;
        bus.RegisterListener(GameEvent.NOTICE_CREATE_SHAPES, _ => CreateShapes(), this);
        bus.RegisterListener(GameEvent.NOTICE_SLOT_LOCK_COUNT_CHANGE, OnLockCountChange, this);
        bus.RegisterListener(GameEvent.NOTICE_SLOT_STYLE_CHANGE, OnSlotStyleChange, this);
        bus.RegisterListener(GameEvent.NOTICE_RETURN_SLOT_TO_CHESS, _ => OnSlotReturnChess(), this);
        bus.RegisterListener(GameEvent.NOTICE_USE_TIP_ITEM, OnUserTipItem, this);
        bus.RegisterListener(GameEvent.NOTICE_HIDE_GUIDE_HAND, _ => HideGuideHand(), this);
    }

    protected override void OnDisable() => EventManager.Instance.RemoveListener(this);

    /// <summary>Builds or refreshes the tile objects of every tile on the board; tray and removed tiles are left alone.</summary>
    public void CreateShapes()
    {
        if (boardTrans is null || shapeTemplate is null)
        {
            Log.Error(Tag, "the board has no tile parent or tile template");
            return;
        }
        FitBoard();
        var grid = LevelManager.slotArray;
        for (var z = 0; z < LevelManager._arrayMaxZ; z++)
        {
            for (var y = 0; y < LevelManager._arrayMaxY; y++)
            {
                for (var x = 0; x < LevelManager._arrayMaxX; x++)
                {
                    var slot = grid[x][y][z];
                    if (slot is not { style: > 0 }) continue;
                    if (!allShapesDic.TryGetValue(slot, out var shape))
                    {
                        var go = Engine.Layouts.Clone(shapeTemplate, boardTrans);
                        shape = Util.AddComponent<Shape>(go);
                        allShapesDic[slot] = shape;
                    }
                    shape.SetPosition(BoardPosition(slot));
                    shape.SetSlot(slot);
                    shape.name = Shape.TileName(slot, slot.style);
                    shape.gameObject.SetActive(true);
                    shape.SetStyle(slot.style);
                    shape.UpdateLockState();
                }
            }
        }
    }

    /// <summary>Half a unit per grid step, higher layers nearer to the camera.</summary>
    public static Vector3 BoardPosition(Slot slot) => new(
        (slot.arrayX + LevelManager.minX) * 0.5f,
        (slot.arrayY + LevelManager.minY) * 0.5f,
        (slot.arrayZ + LevelManager.minZ) * -0.5f);

    // Centres the board's tiles on its anchor and scales a board too large for the area between the panels.
    private void FitBoard()
    {
        if (boardTrans is null || LevelManager._arrayMaxX == 0) return;
        var left = LevelManager.minX * 0.5f;
        var right = (LevelManager.minX + LevelManager._arrayMaxX - 1) * 0.5f;
        var bottom = LevelManager.minY * 0.5f;
        var top = (LevelManager.minY + LevelManager._arrayMaxY - 1) * 0.5f;
        var width = right - left + 1f;
        var height = top - bottom + 1f;
        var scale = MathF.Min(1f, MathF.Min(boardArea.X / width, boardArea.Y / height));
        boardTrans.localScale = new Vector3(scale, scale, 1f);
        boardTrans.localPosition = new Vector3(-(left + right) * 0.5f * scale, -(bottom + top) * 0.5f * scale, 0f);
    }

    private void OnLockCountChange(object? payload)
    {
        if (payload is Slot slot && allShapesDic.TryGetValue(slot, out var shape)) shape.UpdateLockState();
    }

    private void OnSlotStyleChange(object? payload)
    {
        if (payload is Slot slot && allShapesDic.TryGetValue(slot, out var shape)) shape.UpdateStyleState();
    }

    private void OnUserTipItem(object? payload)
    {
        if (payload is Slot slot && allShapesDic.TryGetValue(slot, out var shape)) MoveShape(shape, true);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.touchCount == 1)
        {
            var touch = input.GetTouch(0);
            if (touch.phase == TouchPhase.Began)
            {
                _canStartRayCast = !Engine.EventSystem.IsPointerOverUI(touch.position);
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                var canEndRayCast = !Engine.EventSystem.IsPointerOverUI(touch.position);
                if (!canEndRayCast) _canStartRayCast = false;
                if (_canStartRayCast && canEndRayCast) CastOnBoard(touch.position);
                else if (Engine.EventSystem.RaycastTop(touch.position).gameObject is { } hit && hit.CompareTag(GuideTag))
                    EventManager.Instance.DispatchNotice(GameEvent.NOTICE_GUIDE_TOUCH);
            }
        }
        UpdateHover(input);
        if (_needShowGuideHand && !Const.isInGuide) CheckAndShowGuideHand();
    }

    /// <summary>A tile that can be picked lifts a little while the mouse rests on it (drawn only; where a tap lands is unchanged).</summary>
    private void UpdateHover(TouchInput input)
    {
        Shape? over = null;
        if (input.hoverPosition is { } at && chessCamera is not null && LevelManager.gameState == LevelManager.GameState.none &&
            !Engine.EventSystem.IsPointerOverUI(at) &&
            Engine.Physics.Raycast(chessCamera.ScreenPointToRay(at), out var hit, RayLength) &&
            hit.gameObject.GetComponent<Shape>() is { isInPool: false, slot.lockCount: 0 } shape)
        {
            over = shape;
        }
        if (over == _hovered) return;
        _hovered?.SetLifted(false);
        over?.SetLifted(true);
        _hovered = over;
    }

    private void CastOnBoard(Vector2 screen)
    {
        if (chessCamera is null) return;
        var ray = chessCamera.ScreenPointToRay(screen);
        if (Engine.Physics.Raycast(ray, out var hit, RayLength) && hit.gameObject.GetComponent<Shape>() is { } shape) OnClickShape(shape);
    }

    /// <summary>A tap on a tile: ignored while the level is over, for tray tiles and for covered tiles; otherwise the tile flies into the tray.</summary>
    public void OnClickShape(Shape shape)
    {
        if (LevelManager.gameState != LevelManager.GameState.none || shape.isInPool || shape.slot is null) return;
        if (shape.slot.lockCount > 0)
        {
            Log.Info(Tag, shape.name + " islock");
            // Said rather than ignored: the tile shakes and a soft click tells that it is still covered.
            shape.Shake();
            GameSetting.Instance.PlayEffect(CoveredSound, false);
            return;
        }
        if (_hovered == shape)
        {
            shape.SetLifted(false);
            _hovered = null;
        }
        BIClientLog.BI_COMMON(BIEventId.TILE_TAP, LevelManager.GetChessBiLog(shape.curStyle));
        Log.Info(Tag, "guide -----> on click shape ， isInGuide : " + Const.isInGuide + " isPlayingHand : " + _isPlaying);
        if (_isPlaying && _canRemoveSlot == shape.slot)
            BIClientLog.BI_COMMON(BIEventId.GUIDE_HAND_TAP, PoolCountText());
        MoveShape(shape, false);
        GameSetting.Instance.PlayEffect(SelectSound, false);
        if (LevelManager.clickSlotCount == 1 && PlayerLevel() == 2)
            EventManager.Instance.DispatchNotice(GameEvent.NOTICE_SHOW_GUIDE, 2);
        HideGuideHand();
    }

    /// <summary>
    /// Moves a tile from the board into the tray (a tap, or a tile brought by tips): the model first, then the
    /// flight, and for a completed set its shrinking and the closing of the gap.
    /// </summary>
    public void MoveShape(Shape shape, bool isTip)
    {
        if (shape.slot is null || poolTrans is null) return;
        var face = shape.slot.style;
        var wasPlaying = LevelManager.gameState == LevelManager.GameState.none;
        var setDone = LevelManager.RemoveSlotStyle(shape.slot, isTip);

        var place = poolShapes.Count;
        for (var i = poolShapes.Count - 1; i >= 0; i--)
        {
            if (poolShapes[i].curStyle == face)
            {
                place = i + 1;
                break;
            }
        }

        shape.gameObject.SetActive(true);
        shape.transform.SetParent(poolTrans, true);
        shape.poolIndex = place;
        shape.isInPool = true;
        shape.SetColorDark(false);

        var sequence = Engine.Tweens.Sequence().SetLink(gameObject);
        sequence.AppendInterval(MoveTime);

        poolShapes.Insert(place, shape);
        for (var i = place; i < poolShapes.Count; i++) MoveToPlace(poolShapes[i], i);

        if (setDone)
        {
            var set = new List<Shape>(3);
            for (var i = poolShapes.Count - 1; i >= 0; i--)
            {
                if (poolShapes[i].curStyle != face) continue;
                set.Add(poolShapes[i]);
                poolShapes.RemoveAt(i);
            }
            sequence.AppendCallback(() =>
            {
                GameSetting.Instance.PlayEffect(EliminateSound, false);
                foreach (var s in set)
                {
                    if (!s.IsDestroyed) s.transform.TweenScale(0f, MoveTime);
                }
            });
            sequence.AppendInterval(MoveTime);
            sequence.AppendCallback(() =>
            {
                CloseGaps();
                if (LevelManager.gameState == LevelManager.GameState.win && !_hasWin)
                {
                    _hasWin = true;
                    // The win is one action: the new level and, when the success window opens at once, its coins
                    // reach the disk in one flush.
                    using (GameServices.Engine.Prefs.Batch()) EventManager.Instance.DispatchNotice(GameEvent.NOTICE_LEVEL_SUCCESS);
                }
            });
        }
        else if (wasPlaying && LevelManager.gameState == LevelManager.GameState.failed)
        {
            // Only the pick that lost the level announces it: a tips tile added to a full tray must not send it again.
            sequence.AppendInterval(FailDelay);
            sequence.AppendCallback(() => EventManager.Instance.DispatchNotice(GameEvent.NOTICE_LEVEL_FAIL));
        }
    }

    private void MoveToPlace(Shape shape, int index)
    {
        shape.poolIndex = index;
        shape.SetPoolSortingOrder(index);
        if (index < poolPosTrans.Count) shape.transform.TweenLocalMove(poolPosTrans[index].localPosition, MoveTime);
        else Log.Error(Tag, "no tray place " + index);
        // A tile from a board scaled to fit arrives at the tray's own size.
        if (shape.transform.localScale != Vector3.One) shape.transform.TweenScale(1f, MoveTime);
    }

    // Every tray tile that does not stand at the place of its index moves there.
    private void CloseGaps()
    {
        for (var i = 0; i < poolShapes.Count; i++)
        {
            if (poolShapes[i].poolIndex != i) MoveToPlace(poolShapes[i], i);
        }
    }

    /// <summary>The back item: the tray's last tile flies back to its place on the board; the model's style notice shows its face.</summary>
    public void OnSlotReturnChess()
    {
        if (poolShapes.Count == 0 || boardTrans is null) return;
        var shape = poolShapes[^1];
        poolShapes.RemoveAt(poolShapes.Count - 1);
        shape.transform.SetParent(boardTrans, true);
        shape.isInPool = false;
        shape.transform.TweenLocalMove(shape.pos, MoveTime);
        if (shape.transform.localScale != Vector3.One) shape.transform.TweenScale(1f, MoveTime);
        shape.SetSortingOrder();
    }

    /// <summary>The tiles the first-level guide has the player pick, in its order.</summary>
    public List<Shape> GetGuideShapes()
    {
        var list = new List<Shape>(3);
        foreach (var slot in LevelManager.GetGuideSlotList())
        {
            if (allShapesDic.TryGetValue(slot, out var shape)) list.Add(shape);
        }
        return list;
    }

    /// <summary>Hides the hint hand and chooses its next target: the free tile that completes a pair in the tray.</summary>
    public void HideGuideHand()
    {
        _canRemoveSlot = LevelManager.GetCanRemoveSlot();
        if (_canRemoveSlot is { } s)
            Log.Info(Tag, "guide -----> has can remove slot " + s.arrayX + "," + s.arrayY + "," + s.arrayZ);
        else
            Log.Info(Tag, "guide -----> no can remove slot ");
        _clickDelta = 0f;
        GlobalFunc.CheckAndSetActive(handSke, false);
        _isPlaying = false;
    }

    /// <summary>After a pause of the guide interval without a pick, shows the hand on its target while the level is in play.</summary>
    public void CheckAndShowGuideHand()
    {
        // A won or lost level takes no more taps: a hand pointing at a tile would invite one that is ignored.
        if (_isPlaying || LevelManager.gameState != LevelManager.GameState.none) return;
        _clickDelta += Engine.Clock.deltaTime;
        if (_clickDelta <= _guideIntervalTime || _canRemoveSlot is null) return;
        if (!allShapesDic.TryGetValue(_canRemoveSlot, out var shape) || handSke is null) return;
        Log.Info(Tag, "guide -----> show hand " + shape.name);
        handSke.transform.position = shape.transform.position;
        handSke.SetActive(true);
        _isPlaying = true;
        BIClientLog.BI_COMMON(BIEventId.GUIDE_HAND_SHOW, PoolCountText());
    }

    private static string PoolCountText() => LevelManager.slotPool.Count.ToString(CultureInfo.InvariantCulture);

    private static int PlayerLevel() => UserInfoModel.Instance.data.currentLevel;
}
