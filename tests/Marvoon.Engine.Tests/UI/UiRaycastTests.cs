/*
 * Checks which elements a point on the canvas hits, and in what order. Tests lay out overlapping
 * elements with the fixture's helpers and compare HitNames, which raycasts through the event
 * system and returns object names with the topmost first. That order is the reverse of drawing:
 * children come before their parent, later siblings before earlier ones, and then canvas and
 * camera order decide.
 */
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.UI;

public sealed class UiRaycastTests : UiFixture
{
    [Fact]
    public void EveryElementUnderThePointComesTopmostFirst()
    {
        var window = ImageAt("window", 360, 640, 600, 800);
        ImageAt("button", 360, 640, 200, 100, window.transform);
        ImageAt("later", 400, 640, 100, 100);
        ImageAt("away", 100, 100, 50, 50);

        // At x 380 the point lies in "later" (350 to 450), "button" (260 to 460) and the window.
        // "later" wins as the window's younger sibling, although the button is nested deeper.
        Assert.Equal(["later", "button", "window"], HitNames(380, 640));
        Assert.Equal(["window"], HitNames(360, 900));
        Assert.Empty(HitNames(700, 20));
    }

    [Fact]
    public void RaycastTargetFlagsGroupsAndInactiveObjectsDecideWhatIsHit()
    {
        var window = ImageAt("window", 360, 640, 600, 800);
        var label = ImageAt("label", 360, 640, 200, 100, window.transform);
        var group = window.gameObject.AddComponent<CanvasGroup>();

        // The label stops taking hits but does not block them, so the window behind it is found.
        label.raycastTarget = false;
        Assert.Equal(["window"], HitNames(360, 640));

        group.alpha = 0f; // invisible still blocks
        Assert.Equal(["window"], HitNames(360, 640));

        group.blocksRaycasts = false;
        Assert.Empty(HitNames(360, 640));

        // Blocking is restored first, so that the empty result below can come only from the
        // inactive window.
        group.blocksRaycasts = true;
        window.gameObject.SetActive(false);
        Assert.Empty(HitNames(360, 640));
    }

    [Fact]
    public void AnInvisibleTouchMaskCatchesTouchesOverEverythingBehindIt()
    {
        var hall = ImageAt("hallButton", 360, 100, 200, 100).gameObject.AddComponent<Button>();
        var window = Element("window", 360, 640, 720, 1280);
        var touchMask = ImageAt("touchMask", 360, 640, 720, 1280, window);
        // Fully transparent, but still a raycast target: it must take the tap before the hall
        // button, which was added earlier and so lies behind it.
        touchMask.color = Marvoon.Engine.Rendering.Color.clear;
        ImageAt("content", 360, 640, 400, 400, window);

        var clicked = false;
        hall.onClick.AddListener(() => clicked = true);

        Assert.Equal("touchMask", HitNames(360, 100)[0]);
        Assert.Equal(["content", "touchMask"], HitNames(360, 640)[..2]);
        Host.TapCanvas(new System.Numerics.Vector2(360, 100));
        Assert.False(clicked);
    }

    [Fact]
    public void AnElementShrunkToNothingIsHitNowhereAndAFlatOneWhereItIsDrawn()
    {
        var shrunk = ImageAt("shrunk", 360, 640, 200, 200);
        shrunk.transform.localScale = System.Numerics.Vector3.Zero;
        var flat = ImageAt("flat", 500, 300, 100, 100);
        // A zero z scale leaves the matrix without an inverse, yet the element still covers x 450
        // to 550 and y 250 to 350, so (520, 320) must hit it.
        flat.transform.localScale = new System.Numerics.Vector3(1, 1, 0);

        Assert.Empty(HitNames(360, 640));
        Assert.Empty(HitNames(10, 10));
        Assert.Equal(["flat"], HitNames(520, 320));
    }

    [Fact]
    public void AMaskHidesItsChildrenOutsideItsRectangle()
    {
        var viewport = ImageAt("viewport", 360, 640, 200, 200);
        viewport.gameObject.AddComponent<Mask>();
        ImageAt("row", 360, 760, 180, 100, viewport.transform); // half sticks out of the top

        // The viewport ends at y 740 and the row spans 710 to 810, so 720 lies in both, while 790
        // lies in the row but outside the mask.
        Assert.Equal(["row", "viewport"], HitNames(360, 720));
        Assert.Empty(HitNames(360, 790));
    }

    [Fact]
    public void CanvasesOfHigherSortingOrderAreOnTop()
    {
        var overlay = new Marvoon.Engine.Scene.GameObject("Overlay");
        Host.Scene.Add(overlay);
        var second = overlay.AddComponent<Canvas>();
        second.sortingOrder = 5;
        ImageAt("below", 360, 640, 100, 100);
        Element("above", second.transform, 360, 640, 100, 100).gameObject.AddComponent<Image>();

        Assert.Equal(["above", "below"], HitNames(360, 640));
        // The order is read at each raycast: -1 puts the canvas below the first one, whose order
        // was never set.
        second.sortingOrder = -1;
        Assert.Equal(["below", "above"], HitNames(360, 640));
    }

    [Fact]
    public void ACanvasOnALaterCameraOfTheSameDepthIsOnTopWhateverItsSortingOrder()
    {
        // Two cameras of one depth draw in the order they were enabled, each followed by its canvases.
        Canvas OnCamera(string name, int sortingOrder)
        {
            // The camera is added during the call, so the order of the calls is the order in which
            // the cameras are enabled.
            var cameraObject = Host.Scene.CreateGameObject(name + "Camera");
            var canvasObject = Host.Scene.CreateGameObject(name);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.worldCamera = cameraObject.AddComponent<Marvoon.Engine.Rendering.Camera>();
            canvas.sortingOrder = sortingOrder;
            return canvas;
        }
        // The sorting orders are set against the expected result: compared alone, 5 would put
        // "first" on top.
        var first = OnCamera("first", 5);
        var second = OnCamera("second", 0);
        Element("onFirst", first.transform, 360, 640, 100, 100).gameObject.AddComponent<Image>();
        Element("onSecond", second.transform, 360, 640, 100, 100).gameObject.AddComponent<Image>();

        Assert.Equal(["onSecond", "onFirst"], HitNames(360, 640));
    }
}
