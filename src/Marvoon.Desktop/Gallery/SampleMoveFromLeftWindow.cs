using Marvoon.Engine.Tweening;
using Marvoon.Game.ui;

namespace Marvoon.Desktop.Gallery;

/// <summary>The MoveFromLeft kind runs the window's own hook: this sample slides its card in from the left edge.</summary>
public sealed class SampleMoveFromLeftWindow : SampleWindow
{
    public static string resourceFile = "Prefabs/gallery/sample_move_from_left_window";

    public override void MoveFromLeft()
    {
        var content = transform.Find("content");
        if (content is null) return;
        var rest = content.localPosition;
        content.localPosition = rest with { X = rest.X - ScreenHelper.ScreenSizeOnCanvas(this).X };
        tweener = content.TweenLocalMoveX(rest.X, 0.6f).SetEase(Ease.OutCubic).OnComplete(OnShowFinish);
    }
}
