/*
 * Checks how screen size and camera aspect turn into size classes, camera extents, background
 * scales and tablet adjustments. ScreenHelper works from pixels and CameraHelper from the camera
 * set up by CameraSizer, and both hold static results, so the order of calls within a test matters
 * and UiFixture resets state between tests. Components that size themselves are configured first
 * and then triggered by adding them to the scene, by a step or by the view's Init.
 */
using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

public sealed class ScreenFittingTests : UiFixture
{
    /// <summary>
    /// Rows sit on both sides of the limits. 5622/10000 is not longer than 16:9 but 5621/10000 is;
    /// 1000/1497 (about 0.6680) is a tablet but 1000/1498 (about 0.6676) is not.
    /// </summary>
    [Theory]
    [InlineData(5622, 10000, true, false, false)]
    [InlineData(5621, 10000, true, false, true)]
    [InlineData(1080, 1920, true, false, false)]
    [InlineData(1080, 2400, true, false, true)]
    [InlineData(768, 1024, true, true, false)]
    [InlineData(1000, 1497, true, true, false)]
    [InlineData(1000, 1498, true, false, false)]
    [InlineData(1024, 768, false, true, false)]
    [InlineData(1920, 1080, false, false, false)]
    public void The_screen_is_classified_from_its_pixel_size(int width, int height, bool portrait, bool ipad, bool longer)
    {
        ScreenHelper.Init(width, height);
        // Only the first call may count. If this one were accepted, the portrait rows would fail.
        ScreenHelper.Init(1920, 1080);

        Assert.Equal((portrait, ipad, longer), (ScreenHelper.IsPortrait, ScreenHelper.IsIpad, ScreenHelper.IsLongerThan16x9));
    }

    /// <summary>
    /// Builds the camera outside the scene, so the aspect and background settings are in place when
    /// Scene.Add sets the sizer to work. The optional sizer only carries two values, which are
    /// copied to the camera's own component.
    /// </summary>
    private Camera MakeCamera(float aspect, CameraSizer? sizer = null)
    {
        var go = new Engine.Scene.GameObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.aspect = aspect;
        var s = go.AddComponent<CameraSizer>();
        if (sizer is not null)
        {
            s.CurrentBackgroundSpriteRenderer = sizer.CurrentBackgroundSpriteRenderer;
            s.BackgroundScaleToFitWidth = sizer.BackgroundScaleToFitWidth;
        }
        Host.Scene.Add(go);
        return camera;
    }

    [Fact]
    public void A_portrait_tablet_gets_eight_more_units_of_height_and_every_short_screen_class()
    {
        var camera = MakeCamera(0.75f);

        Assert.True(CameraHelper.IsIpad && CameraHelper.IsIphone4 && CameraHelper.IsShorterThan16x9);
        Assert.False(CameraHelper.IsLongerThan16x9);
        // Half of 20.625, so h is 10.3125. At aspect 0.75 the visible width is 15.46875, the scale
        // about 1.607 and the centre panel about 15.80 high.
        var h = (8f + 1.5f + 1.5f + 9.625f) * 0.5f;
        Assert.Equal(h, camera.orthographicSize, 4);
        Assert.Equal(2 * h * 0.75f / 9.625f, camera.GetComponent<CameraSizer>()!.CurrentScale, 4);
        Assert.Equal(2 * h, CameraHelper.Height, 4);
        Assert.Equal(1.5f * h, CameraHelper.Width, 4);
        Assert.Equal(-h, CameraHelper.Bottom.Y, 4);
        Assert.Equal(-3 * h, CameraHelper.DialogDownY, 4);
        Assert.Equal(CameraHelper.Height - 3f * camera.GetComponent<CameraSizer>()!.CurrentScale, CameraHelper.HeightOfCenterPanel, 4);
        Assert.Equal(0.75f * h, CameraHelper.Right.X, 4);
    }

    /// <summary>
    /// Here the orthographic size is derived from the desired width of 9.625: about 8.556 at aspect
    /// 0.5625 and 10.694 at 0.45. Only the second is below the 0.5622 limit for long screens.
    /// </summary>
    [Theory]
    [InlineData(0.5625f)]
    [InlineData(0.45f)]
    public void When_the_width_decides_the_visible_width_is_the_desired_width(float aspect)
    {
        var camera = MakeCamera(aspect);

        Assert.True(camera.GetComponent<CameraSizer>()!.CurrentScale < 1f);
        Assert.Equal(9.625f, CameraHelper.Width, 4);
        Assert.Equal(9.625f / (2 * aspect), camera.orthographicSize, 4);
        Assert.Equal(aspect < 0.5622f, CameraHelper.IsLongerThan16x9);
    }

    /// <summary>
    /// The 0.75 camera sets the short classes and the 0.5 camera adds the long one, so both are
    /// true together. IsIpad differs: it follows the latest camera.
    /// </summary>
    [Fact]
    public void The_size_classes_of_one_camera_are_never_taken_back_by_another()
    {
        MakeCamera(0.75f);
        MakeCamera(0.5f);

        Assert.True(CameraHelper.IsIphone4 && CameraHelper.IsShorterThan16x9 && CameraHelper.IsLongerThan16x9);
        Assert.False(CameraHelper.IsIpad);
    }

    [Theory]
    [InlineData(false, 0.5f, 0f)]
    [InlineData(true, 0.5f, -0.2f)]
    [InlineData(true, 0.5625f, 0f)]
    public void The_background_sprite_is_scaled_to_the_view(bool fitWidth, float aspect, float y)
    {
        var bg = Host.Scene.CreateGameObject("bg").AddComponent<SpriteRenderer>();
        var camera = MakeCamera(aspect, new CameraSizer { CurrentBackgroundSpriteRenderer = bg, BackgroundScaleToFitWidth = fitWidth });

        // The view height in background pixels is the size times 200. Divided by 720 it gives the
        // scale, with the aspect multiplied in first when fitting the width: a size of 9.625 at
        // aspect 0.5 gives about 2.674, or 1.337 when fitted.
        var s = camera.orthographicSize * 200f;
        s = fitWidth ? s * aspect / 720f : s / 720f;
        Assert.Equal(s, bg.transform.localScale.X, 4);
        Assert.Equal(s, bg.transform.localScale.Y, 4);
        Assert.Equal(y, bg.transform.localPosition.Y, 4);
    }

    /// <summary>
    /// The factor is the larger of width/720 and height/1280, applied to both sides so the picture
    /// keeps its shape. A 720 by 1600 canvas gives 1.25 and a background of 900 by 1600.
    /// </summary>
    [Theory]
    [InlineData(720, 1600, 1600f / 1280f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(960, 1280, 960f / 720f)]
    public void A_ui_background_grows_to_cover_the_canvas(int canvasWidth, int canvasHeight, float factor)
    {
        // The screen is 1.5 times the canvas in pixels, for example 1080 by 2400 for 720 by 1600,
        // so a sizer that used pixels in place of canvas units would fail.
        Host.Engine.RenderBackend = new NullRenderBackend(canvasWidth * 3 / 2, canvasHeight * 3 / 2);
        Canvas.FitToScreen(Host.Engine.RenderBackend.ScreenSize);
        var camera = new Engine.Scene.GameObject("Main Camera").AddComponent<Camera>();
        camera.aspect = canvasWidth / (float)canvasHeight;
        Host.Scene.Add(camera.gameObject);
        var bg = new Engine.Scene.GameObject("bg", Canvas.transform);
        var rt = bg.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(720, 1280);
        bg.AddComponent<BackgroundSizer>();

        Host.Step();

        Assert.Equal(720 * factor, rt.sizeDelta.X, 2);
        Assert.Equal(1280 * factor, rt.sizeDelta.Y, 2);
    }

    [Fact]
    public void An_element_scaled_to_the_canvas_takes_its_width()
    {
        var go = new Engine.Scene.GameObject("strip", Canvas.transform);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(360, 100);
        go.AddComponent<ScaleToCanvas>();

        Host.Step();

        // The element is 360 wide, so a canvas 720 wide would need a scale of 2.
        Assert.Equal(Canvas.rectTransform.rect.width / 360f, go.transform.localScale.X, 4);
    }

    /// <summary>
    /// On a tablet, type 0 shrinks to 0.8 and rises by the Yoffset of 40, while type 1 stays as it
    /// is. On a 1080 by 1920 screen type 0 is left alone too.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, 0, 0.8f, 40f)]
    [InlineData(768, 1024, 1, 1f, 0f)]
    [InlineData(1080, 1920, 0, 1f, 0f)]
    public void Tablet_adaptation_shrinks_and_raises_window_elements_once(int width, int height, int type, float scale, float raised)
    {
        ScreenHelper.Init(width, height);
        AdaptsAPanel(type, scale, raised);
    }

    [Theory]
    [InlineData(768, 1024, 0.8f, 40f)]
    [InlineData(1080, 1920, 1f, 0f)]
    public void Tablet_adaptation_classifies_the_screen_itself_when_nothing_did_before(int width, int height, float scale, float raised)
    {
        // Only the render backend knows the size here, since the test never calls
        // ScreenHelper.Init. The isInit check at the end shows that the adaptation did so itself.
        Host.Engine.RenderBackend = new NullRenderBackend(width, height);
        AdaptsAPanel(0, scale, raised);
        Assert.True(ScreenHelper.isInit);
    }

    /// <summary>
    /// The panel has to be a child of the view with type and Yoffset set before view.Init, because
    /// that call applies the adaptation; no step follows it. The depth scale must stay 1.
    /// </summary>
    private void AdaptsAPanel(int type, float scale, float raised)
    {
        var view = new Engine.Scene.GameObject("view", Canvas.transform).AddComponent<NetworkWaiting>();
        var panel = new Engine.Scene.GameObject("panel", view.transform);
        panel.AddComponent<RectTransform>();
        var adaptation = panel.AddComponent<SetAdaptation>();
        adaptation.type = type;
        adaptation.Yoffset = 40f;

        view.Init();

        Assert.Equal(new Vector3(scale, scale, 1f), panel.transform.localScale);
        Assert.Equal(raised, panel.transform.localPosition.Y);
    }
}
