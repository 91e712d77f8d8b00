/*
 * Checks two small interface components on a bare scene, without a level: the button that hides a
 * window while it is held, and the line that shows an item's icon and count. Each test builds its
 * object tree by hand with Ui, then calls the component directly instead of sending screen input.
 * The static game services are reset around each test and point to this class's own host in
 * between.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.Tests.ui;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.gameplay;

public sealed class GameCheckBtnAndItemNodeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GameCheckBtnAndItemNodeTests()
    {
        GameSceneFixture.ResetStatics();
        // Set after the reset, so that the components find this host's engine whatever the reset
        // has cleared.
        GameServices.Engine = _host.Engine;
    }

    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host.Dispose();
    }

    /// <summary>
    /// Adds the RectTransform that interface objects need for layout, and hangs the object under
    /// the given parent, as the tests depend on the exact tree.
    /// </summary>
    private static GameObject Ui(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The button is a child of the view it hides. It therefore moves up to the window while held,
    /// since an inactive parent would switch it off too, and goes back under the view on release.
    /// Its picture is disabled rather than its object, which stays active for the release.
    /// </summary>
    [Fact]
    public void HoldingThePeekButtonHidesTheWindowItsMaskAndItsPicturesAndReleasingBringsThemBack()
    {
        var canvas = _host.Scene.CreateGameObject("UICanvas");
        canvas.AddComponent<Canvas>();
        var windowGo = Ui("revive", canvas.transform);
        windowGo.AddComponent<ProbeWindow>();
        var mask = Ui(BaseWindow.WindowMaskName, windowGo.transform);
        mask.AddComponent<Image>();
        var view = Ui("view", windowGo.transform);
        var buttonGo = Ui("peek", view.transform);
        var picture = buttonGo.AddComponent<Image>();
        var peek = buttonGo.AddComponent<GameCheckBtn>();
        var place = buttonGo.transform.position;
        _host.Step();

        peek.OnPointerDown(new PointerEventData());
        Assert.True(peek.IsPeeking);
        Assert.False(view.activeSelf);
        Assert.False(mask.activeSelf);
        Assert.False(picture.enabled);
        Assert.Same(windowGo.transform, buttonGo.transform.parent);
        Assert.Equal(place, buttonGo.transform.position);

        peek.OnPointerUp(new PointerEventData());
        Assert.True(view.activeSelf);
        Assert.True(mask.activeSelf);
        Assert.True(picture.enabled);
        Assert.Same(view.transform, buttonGo.transform.parent);
    }

    /// <summary>
    /// A count of zero is still written out, as x0. The coin is made smaller through its scale
    /// alone: the rectangle stays 96 by 96, and 0.8 shows it at 76.8.
    /// </summary>
    [Theory]
    [InlineData(4, 20, "icon_coin", 0.8f, "x20")]
    [InlineData(2, 1, "icon_tip", 1f, "x1")]
    [InlineData(3, 0, "icon_refresh", 1f, "x0")]
    public void AnItemLineShowsItsIconAtNaturalSizeCoinsSmallerAndTheCount(int id, int count, string icon, float scale, string text)
    {
        var go = _host.Scene.CreateGameObject("item");
        go.AddComponent<RectTransform>();
        var node = go.AddComponent<ItemNode>();
        node.icon = Ui("icon", go.transform).AddComponent<Image>();
        node.countText = Ui("count", go.transform).AddComponent<Text>();
        node.Setup(id, count);
        Assert.EndsWith(icon, node.icon.sprite!.name);
        Assert.Equal(new Vector2(96, 96), ((RectTransform)node.icon.transform).sizeDelta);
        Assert.Equal(new Vector3(scale, scale, 1f), node.icon.transform.localScale);
        Assert.Equal(text, node.countText.text);
    }
}
