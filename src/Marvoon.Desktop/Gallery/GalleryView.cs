using Marvoon.Engine.UI;
using Marvoon.Game.ui;

namespace Marvoon.Desktop.Gallery;

/// <summary>
/// The gallery scene's view: opens one sample window of each animation kind, a moment apart, over the
/// scene; its replay button closes them and opens them again.
/// </summary>
public sealed class GalleryView : ViewComponent
{
    public static readonly Type[] Samples =
    [
        typeof(SampleNoneWindow),
        typeof(SampleScaleWindow),
        typeof(SampleFadeWindow),
        typeof(SampleMoveFromLeftWindow),
        typeof(SampleMoveToRightWindow),
    ];

    /// <summary>Seconds between two openings.</summary>
    public const float Stagger = 0.15f;

    /// <summary>Seconds until every sample has finished its show (the slide lasts 1 s).</summary>
    public static float SettledSeconds => Stagger * Samples.Length + 1.2f;

    protected override void Start()
    {
        ViewHelper.Instance.UICanvas = GetComponent<Canvas>();
        OpenAll();
    }

    /// <summary>The class name of the one game window to show instead of the samples (<c>--window</c>).</summary>
    public static string? Only { get; set; }

    private void OpenAll()
    {
        if (Only is { } only)
        {
            Engine.Timers.After(Stagger, () => Marvoon.Game.gameplay.GameWindows.Open(only), owner: gameObject);
            return;
        }
        for (var i = 0; i < Samples.Length; i++)
        {
            var sample = Samples[i];
            Engine.Timers.After(Stagger * (i + 1), () => ViewFactory.Instance.PopupWindow(sample), owner: gameObject);
        }
    }

    /// <summary>The replay button (a layout callback).</summary>
    private void Replay()
    {
        foreach (var sample in Samples) ViewHelper.Instance.GetWindow(sample.Name)?.Close();
        OpenAll();
    }
}
