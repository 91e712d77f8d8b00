/*
 * Sends simulated touches through the headless host and checks what buttons, images and event
 * triggers do with them. Tests either use a whole tap or split it into TouchDown, TouchMove and
 * TouchUp, with a Step after each so that the change is processed before anything is asserted.
 * UiFixture supplies the host, the canvas and the helpers that place elements. Listeners add to
 * local counters or lists, which the assertions then read.
 */
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.UI;

public sealed class PointerEventTests : UiFixture
{
    [Fact]
    public void ATapOnAButtonClicksItOnce()
    {
        var clicks = 0;
        var button = ButtonAt("btnOk", 360, 200, 200, 80);
        button.onClick.AddListener(() => clicks++);

        Host.TapObject("Canvas/btnOk");
        // Further frames without a touch must not repeat the click.
        Host.Step(3);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressedButtonsTintAndShrinkUntilReleased()
    {
        var button = ButtonAt("btn", 360, 200, 200, 80);
        button.transition = Selectable.Transition.ColorTintAndScale;
        var graphic = button.targetGraphic!;
        var at = Host.CenterOf("btn");

        Host.TouchDown(at);
        Host.Step();
        Assert.Equal(button.pressedColor, graphic.tint);
        // The colour and the scale are both checked, because this transition combines the two
        // effects.
        Assert.Equal(0.95f, button.transform.localScale.X, 5);

        Host.TouchUp(at);
        Host.Step();
        Assert.Equal(Marvoon.Engine.Rendering.Color.white, graphic.tint);
        Assert.Equal(1f, button.transform.localScale.X, 5);
    }

    [Fact]
    public void ASpriteSwapButtonShowsItsPressedTwinWhilePressed()
    {
        var normal = Marvoon.Engine.Rendering.Sprite.Create(new Marvoon.Engine.Rendering.Texture(Host.Engine.Textures.Register("btn_green_large", 320, 112, null)));
        var pressed = Marvoon.Engine.Rendering.Sprite.Create(new Marvoon.Engine.Rendering.Texture(Host.Engine.Textures.Register("btn_green_large_pressed", 320, 112, null)));
        var button = ButtonAt("btnStart", 360, 200, 320, 112);
        var image = (Image)button.targetGraphic!;
        image.sprite = normal;
        button.transition = Selectable.Transition.SpriteSwap;
        button.pressedSprite = pressed;
        var at = Host.CenterOf("btnStart");

        Host.TouchDown(at);
        Host.Step();
        Assert.Same(pressed, image.sprite);
        Host.TouchUp(at);
        Host.Step();
        // The normal sprite must come back as the same object, so the swap may not lose what the
        // image showed before the press.
        Assert.Same(normal, image.sprite);
    }

    [Fact]
    public void NoClickWhenReleasedElsewhereOrNotInteractable()
    {
        var clicks = 0;
        var button = ButtonAt("btn", 360, 200, 200, 80);
        button.onClick.AddListener(() => clicks++);
        var at = Host.CenterOf("btn");

        Host.TouchDown(at);
        Host.Step();
        // The press starts on the button, but the release lies 300 above its centre, well outside,
        // so no click may follow.
        Host.TouchUp(at + new Vector2(0, 300));
        Host.Step();

        button.interactable = false;
        Host.Tap(at);

        button.interactable = true;
        var group = button.gameObject.AddComponent<CanvasGroup>();
        // The button itself is interactable again, so only the group on the same object can block
        // this tap.
        group.interactable = false;
        Host.Tap(at);

        Assert.Equal(0, clicks);
        group.interactable = true;
        // With both switches on again the same tap clicks, which shows that the zero above was not
        // due to a missed position or a missing listener.
        Host.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TriggersHearEnterDownUpClickExitAndDragsInOrder()
    {
        var seen = new List<string>();
        var target = ImageAt("target", 360, 640, 300, 300);
        var trigger = target.gameObject.AddComponent<EventTrigger>();
        // Listens to every event type, so an event that should not occur would show up in the list
        // as well.
        foreach (var type in Enum.GetValues<EventTriggerType>())
            trigger.AddListener(type, _ => seen.Add(type.ToString()));
        var at = Host.CenterOf("target");

        Host.Tap(at);
        Assert.Equal(["PointerEnter", "PointerDown", "PointerUp", "PointerClick", "PointerExit"], seen);

        seen.Clear();
        Host.TouchDown(at);
        Host.Step();
        // This first move brings both BeginDrag and Drag, the second one only Drag. PointerExit
        // comes after the release, so the finger was still on the target and it is the drag that
        // holds back the click.
        Host.TouchMove(at + new Vector2(0, 40));
        Host.Step();
        Host.TouchMove(at + new Vector2(0, 60));
        Host.Step();
        Host.TouchUp(at + new Vector2(0, 60));
        Host.Step();
        // A drag is no click.
        Assert.Equal(["PointerEnter", "PointerDown", "BeginDrag", "Drag", "Drag", "PointerUp", "EndDrag", "PointerExit"], seen);
    }

    [Fact]
    public void AnEventGoesToTheNearestParentThatHandlesIt()
    {
        var clicks = 0;
        var button = ButtonAt("btn", 360, 200, 300, 120);
        // The icon lies over the middle of the button and takes the touch, but has no click
        // handler of its own, so the click goes up to its parent.
        ImageAt("icon", 360, 200, 60, 60, button.transform);
        button.onClick.AddListener(() => clicks++);

        Host.TapObject("Canvas/btn/icon");

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var cap = Log.Capture();
        var ran = false;
        var button = ButtonAt("btn", 360, 200, 200, 80);
        // Added first on purpose: the second listener can only run if the exception is caught for
        // each listener separately.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran = true);

        Host.TapObject("btn");

        Assert.True(ran);
        Assert.True(cap.Contains("boom", LogLevel.Error));
    }
}
