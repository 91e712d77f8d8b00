using System.Numerics;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// A short text that pops up, floats up and fades away, then closes. Opened with the text and
/// optionally a world position; a second text shown before the first has gone replaces it and
/// starts over.
/// </summary>
public sealed class WordTipWindow : BaseWindow
{
    public static string resourceFile = "prefabs/common/word_tip_window";

    public const float PopTime = 0.2f;
    public const float RiseTime = 2f;
    public const float RiseHeight = 60f;
    public const float WaitTime = 0.5f;
    public const float FadeTime = 0.5f;

    [LayoutNode("content/tip")] public Text? tip;

    /// <summary>The floating panel that carries the text; it is what moves, scales and fades.</summary>
    [LayoutNode("content")] private CanvasGroup? _content { get; set; }

    public Sequence? action;

    public override void OnShow(object?[] param)
    {
        action?.Kill();
        action = null;
        if (tip is null || _content is null) return;
        var panel = _content.transform;
        if (param.Length > 1 && param[1] is Vector3 world) panel.position = world;
        else panel.localPosition = Vector3.Zero;
        tip.text = param.Length > 0 ? param[0]?.ToString() ?? "" : "";
        _content.alpha = 1f;
        panel.localScale = new Vector3(0.5f, 0.5f, 1f);

        var rise = panel.localPosition.Y + RiseHeight;
        action = Engine.Tweens.Sequence().SetLink(gameObject)
            .Append(panel.TweenScale(1f, PopTime))
            .Append(panel.TweenLocalMoveY(rise, RiseTime).SetEase(Ease.OutSine))
            .AppendInterval(WaitTime)
            .Append(_content.TweenFade(0f, FadeTime))
            .AppendCallback(Close);
    }

    public override void OnClose()
    {
        action?.Kill();
        action = null;
    }
}
