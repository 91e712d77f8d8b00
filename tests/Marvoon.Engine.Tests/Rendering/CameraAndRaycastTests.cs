/*
 * Checks that screen points, world points and physics rays agree for an orthographic camera. Tests
 * build a camera and boxes in a headless scene, turn a world point into a screen point, send a ray
 * back through it and see which collider it meets. The remaining tests check the conversions
 * themselves, forwards and back, for several screen shapes and for a camera limited to part of the
 * screen.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Physics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Rendering;

public sealed class CameraAndRaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the default size of 5 the view is 10 units high, so 1280 pixels give 128 per unit and a
    /// width of 5.625. Screen y grows upwards.
    /// </summary>
    private Camera MakeCamera(float size = 5f, Vector3? position = null)
    {
        var go = _host.Scene.CreateGameObject("Main Camera");
        go.transform.position = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.screenSize = new Vector2(720, 1280);
        return cam;
    }

    /// <summary>
    /// The box is 0.2 deep, so its front face lies 0.1 nearer the camera than its position.
    /// </summary>
    private BoxCollider MakeBox(string name, Vector3 position, float side = 0.5f)
    {
        var go = _host.Scene.CreateGameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(side, side, 0.2f);
        return box;
    }

    [Fact]
    public void RayThroughTheCameraHitsTheNearestColliderWithinTheDistance()
    {
        var cam = MakeCamera();
        // Three stacked tiles under the same screen point: the one nearest the camera (most negative z) wins.
        MakeBox("bottom", new Vector3(1, 2, 0));
        MakeBox("top", new Vector3(1.1f, 2.1f, -1f));
        MakeBox("middle", new Vector3(0.9f, 1.9f, -0.5f));
        // Nearer to the camera than the three tiles but off the ray, so a search by depth alone
        // would wrongly pick it.
        MakeBox("elsewhere", new Vector3(-2, -2, -3));
        var screen = cam.WorldToScreenPoint(new Vector3(1, 2, 0));

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.True(_host.Engine.Physics.Raycast(ray, out var hit, 2000f));
        Assert.Equal("top", hit.gameObject.name);
        // Distance counts from the near plane, where the ray starts, to the front face of "top":
        // from z -10 to z -1.1 is 8.9, less the near plane distance.
        Assert.Equal(10f - 1f - 0.1f - cam.nearClipPlane, hit.distance, 3);
        // Too short to reach any box; and a point beside every box hits nothing.
        Assert.False(_host.Engine.Physics.Raycast(ray, out _, 5f));
        // Pixel (10, 1270) is about (-2.73, 4.92) in the world, clear of all four boxes.
        Assert.False(_host.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(10, 1270)), out _, 2000f));
    }

    [Fact]
    public void DisabledOrDestroyedCollidersAreNotHit()
    {
        var cam = MakeCamera();
        var near = MakeBox("near", new Vector3(0, 0, -1));
        var far = MakeBox("far", new Vector3(0, 0, 0));
        // The middle of a 720 by 1280 screen, which maps to world (0, 0), where both boxes stand
        // one behind the other.
        var ray = cam.ScreenPointToRay(new Vector2(360, 640));

        near.enabled = false;
        Assert.True(_host.Engine.Physics.Raycast(ray, out var hit, 2000f));
        Assert.Same(far, hit.collider);

        far.gameObject.SetActive(false);
        Assert.False(_host.Engine.Physics.Raycast(ray, out _, 2000f));

        // Enabled again first, so that only its destruction can explain the miss. The step lets
        // the destruction take effect before the ray is cast.
        near.enabled = true;
        near.gameObject.Destroy();
        _host.Step();
        Assert.False(_host.Engine.Physics.Raycast(ray, out _, 2000f));
    }

    [Fact]
    public void ABoxShrunkToNothingIsHitNowhere()
    {
        var cam = MakeCamera();
        // A matched tile shrinks to scale 0 away from the centre; a tap at the centre must not find it.
        var shrunk = MakeBox("shrunk", new Vector3(2, 3, 0));
        shrunk.transform.localScale = Vector3.Zero;

        var where = cam.WorldToScreenPoint(new Vector3(2, 3, 0));

        // Two places are tried: the screen centre, in case a box without size were treated as
        // lying at the origin, and the box's own position.
        Assert.False(_host.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(360, 640)), out _, 2000f));
        Assert.False(_host.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(where.X, where.Y)), out _, 2000f));
    }

    [Fact]
    public void ScaledAndRotatedBoxesAreHitWhereTheyAre()
    {
        var cam = MakeCamera();
        var box = MakeBox("wide", new Vector3(2, 0, 0), 1f);
        box.transform.localScale = new Vector3(2, 1, 1);      // spans x 1 .. 3
        // Casts through the screen position of world (x, 0, 0), so the test can probe just inside
        // and just outside an edge.
        var hitAt = (float x) => _host.Engine.Physics.Raycast(cam.ScreenPointToRay(ToScreen(cam, new Vector3(x, 0, 0))), out _, 2000f);
        Assert.True(hitAt(2.9f));
        Assert.False(hitAt(3.1f));
        box.transform.localEulerAngles = new Vector3(0, 0, 90); // now spans y -1 .. 1, x 1.5 .. 2.5
        Assert.False(hitAt(2.9f));
        // Probing 2.4, just inside the turned edge at 2.5, shows that the box has rotated about
        // its own centre and not moved away.
        Assert.True(hitAt(2.4f));
    }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns in Z, as a ray needs only the pixel
    /// position.
    /// </summary>
    private static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The cases vary size, position and aspect (0.5625, about 0.46 and 0.75), so a conversion that
    /// ignored any of them would fail.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Cameras => new()
    {
        // size, x, y, screen width, screen height
        { 5f, 0f, 0f, 720, 1280 },
        { 7.3125f, 1.5f, -2f, 1080, 2340 },
        { 6.3125f, -3f, 4f, 1536, 2048 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ConversionsRoundTrip(float size, float x, float y, float sw, float sh)
    {
        var cam = MakeCamera(size, new Vector3(x, y, -10));
        cam.screenSize = new Vector2(sw, sh);
        // Off centre by different amounts on each axis, so swapped or mirrored axes show up. In
        // the first case the viewport point is about (0.722, 0.425).
        var world = new Vector3(x + 1.25f, y - 0.75f, 0);

        var viewport = cam.WorldToViewportPoint(world);
        var screen = cam.WorldToScreenPoint(world);

        // Z carries the distance from the camera, 0 - (-10) = 10, which the way back needs to
        // restore the world z.
        Assert.Equal(10f, viewport.Z, 4);
        AssertNear(world, cam.ViewportToWorldPoint(viewport));
        AssertNear(world, cam.ScreenToWorldPoint(screen));
        AssertNear(screen, cam.ViewportToScreenPoint(viewport));
        // The camera's centre is the middle of the screen; its top edge is orthographicSize above.
        AssertNear(new Vector3(sw / 2, sh / 2, 10), cam.WorldToScreenPoint(new Vector3(x, y, 0)));
        // Half the view height is the size itself, so this point lies at 0.5 + size / (2 * size) =
        // 1.
        AssertNear(new Vector3(0.5f, 1f, 10), cam.WorldToViewportPoint(new Vector3(x, y + size, 0)));
        Assert.Equal(sw / sh, cam.aspect, 5);
    }

    [Fact]
    public void AViewportRectPlacesTheCameraOnPartOfTheScreen()
    {
        var cam = MakeCamera();
        cam.rect = new Rect(0, 0.5f, 1, 0.5f); // the upper half
        // The normalised rect is scaled by the 720 by 1280 screen: y starts at 0.5 * 1280 = 640
        // and the height is 640. The world origin then lands in the middle of that half, at y 640
        // + 320 = 960.
        Assert.Equal(new Rect(0, 640, 720, 640), cam.pixelRect);
        AssertNear(new Vector3(360, 960, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // Aspect follows the camera's own pixel area, here 1.125, not the whole screen's 0.5625.
        Assert.Equal(720f / 640f, cam.aspect, 5);
    }

    /// <summary>
    /// Allows for float rounding with one absolute tolerance of 0.001, used for world units, pixels
    /// and viewport fractions alike.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
