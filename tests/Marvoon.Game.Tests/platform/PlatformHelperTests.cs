/*
 * Checks how PlatformHelper obtains device identifiers: through one native helper object reused
 * between queries, or as empty strings with a logged error when no native side is installed.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.platform;

namespace Marvoon.Game.Tests.platform;

public sealed class PlatformHelperTests : PlatformTestBase
{
    [Fact]
    public void The_native_support_object_is_created_once_under_the_package_name()
    {
        // A null IMEI must come back as null and must not cause a second helper to be created.
        Native.Imei = null;

        Assert.Null(PlatformHelper.GetIMEI());
        Assert.Equal("a1b2c3d4e5f60718", PlatformHelper.GetAndroidId());
        Assert.Equal(1, Native.DeviceHelpersCreated);
        Assert.Equal(["new com.marvoon.tilematch.DeviceHelper", "Device.getIMEI()", "Device.getAndroidId()"], Native.Calls);
    }

    [Fact]
    public void Without_the_native_class_both_identifiers_are_empty()
    {
        // Removes the fake that the base constructor installed.
        NativePlatform.Reset();
        using var cap = Log.Capture();

        Assert.Equal("", PlatformHelper.GetIMEI());
        Assert.Equal("", PlatformHelper.GetAndroidId());
        Assert.True(cap.Contains("com.marvoon.tilematch.DeviceHelper is not available", LogLevel.Error));
    }
}
