/*
 * Checks how AppSettings.Load merges a JSON file, environment variables and key=value arguments,
 * and which input it refuses. Each test writes its own settings file into a temporary folder and
 * passes the other two sources in directly, so the real environment of the process plays no part.
 * The file also defines which keys exist, which is why an argument for another key is an error.
 */
using System.Collections;
using Marvoon.Engine.Settings;

namespace Marvoon.Engine.Tests.Settings;

public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Uses one fixed name, so a second call in the same test would overwrite the first file.
    /// </summary>
    private string SettingsFile(string text)
    {
        var path = _folder.File(AppSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_file_then_the_environment_then_the_command_line_decide_a_value()
    {
        var path = SettingsFile("""{ "AES.Key": "file", "Ads.Fill": "always", "Level": 3 }""");
        // A variable matches a key by prefix, upper case and an underscore for the dot. One that
        // matches no key is skipped, unlike an unknown argument, which throws.
        var environment = new Hashtable { ["MARVOON_AES_KEY"] = "env", ["MARVOON_UNKNOWN"] = "ignored" };

        // An argument is split at its first equals sign only, so AES.Key receives a=b. Level is
        // overridden nowhere and keeps the file's 3.
        var settings = AppSettings.Load(path, environment, ["Ads.Fill=never", "AES.Key=a=b"]);

        Assert.Equal("a=b", settings.Get("AES.Key"));
        Assert.Equal("never", settings.Get("Ads.Fill"));
        Assert.Equal(3, settings.GetInt("Level", 0));
        Assert.False(settings.Values.ContainsKey("UNKNOWN"));
    }

    /// <summary>
    /// The first two texts fail to parse; the third is valid JSON with an array at the root, hence
    /// its different message.
    /// </summary>
    [Theory]
    [InlineData("""{ "AES.Key": "k8p3r9""", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("""["AES.Key"]""", "not a JSON object")]
    public void A_settings_file_that_is_not_a_json_object_is_refused_with_its_path(string text, string why)
    {
        var path = SettingsFile(text);

        var ex = Assert.Throws<SettingsException>(() => AppSettings.Load(path, new Hashtable(), []));

        Assert.Contains(why, ex.Message);
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void An_override_of_a_key_the_file_lacks_is_refused_and_names_the_known_keys()
    {
        var path = SettingsFile("""{ "AES.Key": "x", "Ads.Fill": "always" }""");

        var ex = Assert.Throws<SettingsException>(() => AppSettings.Load(path, new Hashtable(), ["Ads.Fil=never"]));

        Assert.Contains("unknown setting 'Ads.Fil'", ex.Message);
        Assert.Contains("AES.Key, Ads.Fill", ex.Message);
    }
}
