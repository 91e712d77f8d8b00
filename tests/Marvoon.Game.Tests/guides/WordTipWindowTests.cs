/*
 * Checks the life of a floating text, from popping up through rising and fading to closing by
 * itself, and what happens when a second text arrives meanwhile. Only one window is used: opening
 * it again reuses the instance and must restart its whole timeline. The checks follow one running
 * clock, so changing a wait shifts those after it.
 */
using System.Numerics;
using Marvoon.Engine.UI;
using Marvoon.Engine.Hosting;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.Tests.guides;

public sealed class WordTipWindowTests : GuideFixture
{
    private const float Dt = 1f / 64;

    /// <summary>
    /// The window animates its content child, not itself; scale, position and alpha are all read
    /// there.
    /// </summary>
    private static CanvasGroup Panel(WordTipWindow w) => w.transform.Find("content")!.GetComponent<CanvasGroup>()!;

    [Fact]
    public void The_text_pops_up_rises_fades_and_closes()
    {
        var w = Open<WordTipWindow>("no tile can back!");
        var panel = Panel(w);
        Assert.Equal("no tile can back!", w.tip!.text);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), panel.transform.localScale);
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);
        // A floating text never stops a tap on the board below it.
        Assert.False(Host.Engine.EventSystem.IsPointerOverUI(Host.CenterOf(panel.gameObject)));

        // Full size is reached by 0.25 s. At 2.25 s the text has risen 60 and is still opaque, at
        // 2.95 s it is partly faded, and by 3.45 s the window is destroyed.
        Host.StepSeconds(0.25f, Dt);
        Assert.Equal(1f, panel.transform.localScale.X, 0.001f);
        Host.StepSeconds(2f, Dt);
        Assert.Equal(60f, panel.transform.localPosition.Y, 0.5f);
        Assert.Equal(1f, panel.alpha);
        Host.StepSeconds(0.7f, Dt);
        Assert.InRange(panel.alpha, 0.01f, 0.99f);
        Host.StepSeconds(0.5f, Dt);

        Assert.True(w.IsDestroyed);
    }

    [Fact]
    public void A_second_text_replaces_the_first_and_starts_over_at_the_given_place()
    {
        var w = Open<WordTipWindow>("first");
        Host.StepSeconds(2.5f, Dt);

        var at = new Vector3(300, 900, 0);
        // The same window comes back with scale and alpha at their starting values, although the
        // first text had been running for 2.5 s.
        Assert.Same(w, Open<WordTipWindow>("second", at));
        var panel = Panel(w);
        Assert.Equal("second", w.tip!.text);
        Assert.Equal(0.5f, panel.transform.localScale.X);
        Assert.Equal(1f, panel.alpha);
        Assert.True(Vector3.Distance(at, panel.transform.position) < 0.01f);

        // Counted from the first text this is 5 s, past the point where it would have closed. The
        // window is still open, so the old timeline was stopped and not merely joined by a new
        // one.
        Host.StepSeconds(2.5f, Dt);
        Assert.False(w.IsDestroyed);
        // The rise is measured from the given place: 900 + 60 = 960.
        Assert.Equal(at.Y + 60f, panel.transform.position.Y, 0.5f);
        Host.StepSeconds(1f, Dt);
        Assert.True(w.IsDestroyed);
    }
}
