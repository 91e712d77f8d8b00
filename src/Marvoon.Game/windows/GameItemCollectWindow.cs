using System.Numerics;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Engine.Tweening;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// Brings a reward in, opened with [reward list] (and true as a second value when it continues the window
/// queue in place of the reward window that opened it). Coins are added at once; each single item flies as an
/// icon from the middle of the screen to its item button, one every half second, and is given as it lands.
/// The window closes after the last landing, or at once when there is nothing to fly. The items still to land
/// are owed in the profile's store, so a run killed while they fly gets them at its next start.
/// </summary>
public sealed class GameItemCollectWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_item_collect_window";

    public const float Spacing = 0.5f;
    public const float PopTime = 0.3f;
    public const float FlyTime = 0.8f;
    public const float LandScale = 0.8f;
    public const float PulseTime = 0.1f;

    [LayoutNode("backNode")] public GameObject? backNode;
    [LayoutNode("tipNode")] public GameObject? tipNode;
    [LayoutNode("refreshNode")] public GameObject? refreshNode;

    private List<ItemInfo> _rewardList = [];
    private readonly List<int> _list = new();
    private readonly List<GameObject> _flying = new();
    private bool _continuesQueue;
    private int _landed;

    public IReadOnlyList<int> Entries => _list;

    /// <summary>Adds <paramref name="count"/> of an item (1 back, 2 tips, 3 refresh, 4 coins) to the profile; other ids are ignored.</summary>
    public static void Grant(int id, int count)
    {
        if (id is >= 1 and <= ItemNode.CoinId && count > 0) UserInfoModel.Instance.ChangeProp(id, count);
    }

    public override void OnShow(object?[] param)
    {
        if (IsShow) return;
        _rewardList = param.Length > 0 && param[0] is IEnumerable<ItemInfo> list ? list.ToList() : [];
        _continuesQueue = param.Length > 1 && param[1] is true;
        GlobalFunc.CheckAndSetActive(backNode, false);
        GlobalFunc.CheckAndSetActive(tipNode, false);
        GlobalFunc.CheckAndSetActive(refreshNode, false);
        _list.Clear();
        _landed = 0;
        // Taking the reward is one action: its coins and what is still to land reach the disk in one flush, and
        // each landing moves its item from owed to held in one flush, so a kill keeps all of it or none.
        var profile = UserInfoModel.Instance;
        using (GameServices.Engine.Prefs.Batch())
        {
            foreach (var item in _rewardList)
            {
                if (item.id is >= 1 and <= 3)
                {
                    for (var n = 0; n < item.count; n++) _list.Add(item.id);
                }
                else if (item.id == ItemNode.CoinId)
                {
                    Grant(ItemNode.CoinId, item.count);
                }
            }
            profile.Owe(UserInfoModel.OwedCollect, _list.Select(id => new ItemInfo(id, 1)));
        }
        if (_list.Count == 0)
        {
            // Nothing flies (coins only): the window goes as soon as it has opened.
            Engine.Timers.After(0f, Close, TimeKind.Game, owner: gameObject);
            return;
        }
        for (var i = 0; i < _list.Count; i++) Fly(i);
    }

    public override void OnClose()
    {
        foreach (var icon in _flying)
        {
            if (!icon.IsDestroyed) icon.Destroy();
        }
        _flying.Clear();
        // Items whose flight was cut short by the close still arrive.
        using (GameServices.Engine.Prefs.Batch())
        {
            for (var i = _landed; i < _list.Count; i++) Give(_list[i]);
        }
        _landed = _list.Count;
        if (_continuesQueue)
        {
            _continuesQueue = false;
            WindowTaskHelper.DoNext();
        }
    }

    private static void Give(int id) => UserInfoModel.Instance.GiveOwed(UserInfoModel.OwedCollect, id, 1);

    private void Fly(int index)
    {
        var id = _list[index];
        var template = id switch { 1 => backNode, 2 => tipNode, _ => refreshNode };
        var button = (GameHelper.Instance.curScene as GameSceneView)?.ItemButton(id);
        if (template is null || button is null || button.IsDestroyed)
        {
            Engine.Timers.After(index * Spacing + PopTime + FlyTime, () => Land(index, null), TimeKind.Game, owner: gameObject);
            return;
        }
        var icon = Engine.Layouts.Clone(template!, transform);
        icon.SetActive(true);
        _flying.Add(icon);
        var t = icon.transform;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.Zero;
        var target = button.transform.position;
        Engine.Tweens.Sequence().SetLink(icon)
            .AppendInterval(index * Spacing)
            .Append(t.TweenScale(1f, PopTime))
            .Append(t.TweenMove(new Vector3(target.X, target.Y, t.position.Z), FlyTime).SetEase(Ease.InBack))
            .Join(t.TweenScale(LandScale, FlyTime).SetEase(Ease.InBack))
            .AppendCallback(() =>
            {
                icon.SetActive(false);
                Land(index, button.transform);
            });
    }

    private void Land(int index, Transform? button)
    {
        if (!IsShow || index < _landed) return;
        // Flights land in the order they start, half a second apart.
        _landed = index + 1;
        Give(_list[index]);
        var last = index + 1 == _list.Count;
        if (button is null || button.IsDestroyed)
        {
            if (last) Close();
            return;
        }
        Engine.Tweens.Sequence().SetLink(button.gameObject)
            .Append(button.TweenScale(0.9f, PulseTime))
            .Append(button.TweenScale(1.1f, PulseTime))
            .Append(button.TweenScale(1f, PulseTime))
            .AppendCallback(() =>
            {
                if (last && IsShow) Close();
            });
    }
}
