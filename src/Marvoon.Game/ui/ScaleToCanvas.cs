using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Game.ui;

/// <summary>A UI element scaled, when it starts, so its width equals the main canvas's width.</summary>
public sealed class ScaleToCanvas : Component
{
    protected override void Start()
    {
        if (transform is not RectTransform own || own.rect.width <= 0) return;
        var canvas = ScreenHelper.RootCanvasOf(this);
        if (canvas is null) return;
        var s = canvas.rectTransform.rect.width / own.rect.width;
        transform.localScale = new Vector3(s, s, s);
    }
}
