/*
 * Checks that giving an engine context a data folder sets its paths, selects system networking and
 * keeps preferences and credentials there.
 */
using Marvoon.Engine.Application;
using Marvoon.Engine.Net;
using Marvoon.Engine.Storage;

namespace Marvoon.Engine.Tests.Application;

public class DesktopServicesTests
{
    [Fact]
    public void A_desktop_context_keeps_preferences_and_credentials_in_the_data_folder()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var context = new EngineContext();

        context.UseDataFolder(data);
        context.Prefs.SetInt("Privacy_Key", 1);
        context.Prefs.Save();
        context.Credentials.Set("SdkLogin_Token_Key", "t");

        Assert.Equal(data, context.DataPath);
        Assert.Equal(data, context.App.PersistentDataPath);
        Assert.IsType<SystemNetworkServices>(context.Net);
        // New stores opened on the same folder show that the values reached the disk. The
        // preference was saved explicitly, the credential only set.
        Assert.Equal(1, FilePreferenceStore.InFolder(data).GetInt("Privacy_Key"));
        Assert.Equal("t", FileCredentialStore.InFolder(data).Get("SdkLogin_Token_Key"));
    }
}
