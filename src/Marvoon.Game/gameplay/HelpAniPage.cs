using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.core;

namespace Marvoon.Game.gameplay;

/// <summary>
/// One looping demonstration of the help window: picking sets of three (the level page), a tile
/// going back or coming as a tip, or the faces being shuffled (refresh). The help window starts it;
/// it stops when the page is disabled. The tiles, tray places, hand and end marks are placed in the
/// page's own space (their parents sit at the page's origin), so the demonstration runs wherever the
/// page strip has moved.
/// </summary>
public sealed class HelpAniPage : Component
{
    public enum Page
    {
        page1 = 0,
        page2 = 1,
        page3 = 2,
        page4 = 3,
    }

    private const string Tag = "HelpAniPage";

    public const string HandClickClip = "UIeffect_hand_click_2";
    public const float MoveTime = 0.5f;
    public const float ClickPause = 0.4f;
    public const float SetPause = 0.3f;
    public const float RestartDelay = 0.7f;
    public const float WaitAtEnd = 0.5f;
    public const float ShuffleInterval = 1f;

    /// <summary>The order in which the level demonstration picks its 24 tiles: eight sets of three.</summary>
    public static readonly int[] PickOrder = [0, 6, 23, 1, 2, 22, 3, 14, 15, 4, 17, 18, 5, 7, 8, 9, 10, 11, 12, 16, 19, 13, 20, 21];

    public Page curPage;

    /// <summary>The three tray places of the level demonstration.</summary>
    public Transform[] endTrans = [];

    /// <summary>The 24 tiles of the level demonstration.</summary>
    public Transform[] shapes = [];

    public Animator? hand;

    public int[] order = (int[])PickOrder.Clone();

    /// <summary>The tile of the back and tips demonstrations and the mark of its end place.</summary>
    public Transform? shapeTrans;
    public Transform? endMark;

    /// <summary>The tiles whose pictures the refresh demonstration shuffles.</summary>
    public Image[] shapeImages = [];

    public Vector3 startPos;
    public Vector3 endPos;

    private Sequence? _seq;
    private Vector3[] _startTrans = [];
    private readonly List<Transform> _poolShapes = new(3);
    private int _index;
    private List<Sprite?>? _shapeSprites;

    public int index => _index;

    public Sequence? sequence => _seq;

    protected override void Awake()
    {
        _startTrans = new Vector3[shapes.Length];
        for (var i = 0; i < shapes.Length; i++) _startTrans[i] = shapes[i].localPosition;
        if (shapeTrans is not null) startPos = shapeTrans.localPosition;
        if (endMark is not null) endPos = endMark.localPosition;
    }

    protected override void OnDisable() => StopAni();

    /// <summary>Starts this page's demonstration from its beginning.</summary>
    public void StartAni()
    {
        StopAni();
        switch (curPage)
        {
            case Page.page1:
                StartPickDemo();
                break;
            case Page.page2:
            case Page.page3:
                MoveAndReturn();
                break;
            case Page.page4:
                _shapeSprites ??= CollectSprites();
                ShuffleLoop();
                break;
        }
    }

    public void StopAni()
    {
        _seq?.Kill();
        _seq = null;
    }

    private void StartPickDemo()
    {
        _index = 0;
        _poolShapes.Clear();
        if (shapes.Length < order.Length || endTrans.Length < 3)
        {
            Log.Error(Tag, "the level page needs " + order.Length + " tiles and 3 tray places");
            return;
        }
        var seq = NewSequence();
        for (var i = 0; i < order.Length; i++)
        {
            var tile = shapes[order[i]];
            var place = endTrans[i % 3];
            if (hand is not null) seq.Append(hand.transform.TweenLocalMove(tile.localPosition, MoveTime));
            seq.AppendCallback(PlayHandClick);
            seq.AppendInterval(ClickPause);
            seq.Append(tile.TweenLocalMove(place.localPosition, MoveTime));
            seq.AppendCallback(() => OnTileArrived(tile));
            if (i % 3 == 2) seq.AppendInterval(SetPause);
        }
    }

    private void OnTileArrived(Transform tile)
    {
        _index++;
        _poolShapes.Add(tile);
        if (_poolShapes.Count == 3)
        {
            foreach (var s in _poolShapes) s.TweenScale(0f, MoveTime).SetLink(gameObject);
            _poolShapes.Clear();
        }
        if (_index < order.Length) return;
        Log.Info(Tag, "restart ani");
        NewSequence().AppendInterval(RestartDelay).AppendCallback(() =>
        {
            for (var i = 0; i < shapes.Length; i++)
            {
                Engine.Tweens.Kill(shapes[i]);
                shapes[i].localScale = Vector3.One;
                shapes[i].localPosition = _startTrans[i];
            }
            StartPickDemo();
        });
    }

    // The tile moves to its end place, rests, and jumps back; then again.
    private void MoveAndReturn()
    {
        if (shapeTrans is null) return;
        var tile = shapeTrans;
        tile.localPosition = startPos;
        PlayHandClick();
        NewSequence()
            .Append(tile.TweenLocalMove(endPos, MoveTime))
            .AppendInterval(WaitAtEnd)
            .AppendCallback(() =>
            {
                tile.localPosition = startPos;
                MoveAndReturn();
            });
    }

    private void ShuffleLoop()
    {
        PlayHandClick();
        NewSequence().AppendInterval(ShuffleInterval).AppendCallback(() =>
        {
            var sprites = _shapeSprites!;
            GlobalFunc.RandomList(sprites);
            for (var i = 0; i < shapeImages.Length && i < sprites.Count; i++) shapeImages[i].sprite = sprites[i];
            ShuffleLoop();
        });
    }

    private List<Sprite?> CollectSprites()
    {
        var list = new List<Sprite?>(shapeImages.Length);
        foreach (var image in shapeImages) list.Add(image.sprite);
        return list;
    }

    private void PlayHandClick()
    {
        if (hand is not null && hand.GetClip(HandClickClip) is not null) hand.Play(HandClickClip);
    }

    private Sequence NewSequence()
    {
        _seq?.Kill();
        _seq = Engine.Tweens.Sequence().SetLink(gameObject);
        return _seq;
    }
}
