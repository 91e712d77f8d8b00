using System.Numerics;

namespace Marvoon.Engine.Raylib.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // the default window is exactly the reference's shape
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(1000, 960, 230, 0, 540, 960)] // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)] // an odd pixel stays a bar, never a stretched picture
    public void FitsTheReferenceWholeAndCentred(float w, float h, float x, float y, float vw, float vh)
    {
        var vp = Viewport.Fit(w, h);
        Assert.Equal(new Vector2(x, y), vp.Offset);
        Assert.Equal(new Vector2(vw, vh), vp.Size);
        Assert.Equal(vw / 720f, vp.Scale, 3);
    }

    [Fact]
    public void AMinimisedWindowStillGivesAUsableViewport()
    {
        var vp = Viewport.Fit(0, 0);
        Assert.True(vp.Size.X > 0 && vp.Size.Y > 0);
    }

    [Fact]
    public void WindowPointsBecomeScreenPixelsFromTheViewportsBottomLeft()
    {
        var vp = Viewport.Fit(1000, 960); // offset (230, 0), size 540 x 960
        Assert.Equal(new Vector2(0, 960), vp.WindowToScreen(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 0), vp.WindowToScreen(new Vector2(770, 960)));
        Assert.True(vp.Contains(new Vector2(230, 0)));
        Assert.False(vp.Contains(new Vector2(229, 500)));
        Assert.False(vp.Contains(new Vector2(770, 500)));
    }
}
