/*
 * Checks that the files a configuration layer announces can be downloaded and match their
 * announced version. The tests read url and version from the server's layer section through
 * Announced, then fetch the url over HTTP. The level archive is also opened and its maps
 * deciphered with the game's own settings and AES code, which ties the server's packing to what
 * the game can read.
 */
using System.Text;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;
using Marvoon.Engine.Settings;
using Marvoon.Game.levels;
using Marvoon.Server.Files;

namespace Marvoon.Server.Tests;

/// <summary>The announced downloads: what the layers announce is what /files/ serves.</summary>
public sealed class FilesTests
{
    [Fact]
    public async Task The_level_archive_opens_with_the_games_password_and_holds_flat_maps_the_game_deciphers()
    {
        await using var server = await ServerFixture.StartAsync();
        var url = Announced(server, "handlevel_config")["url"]!.GetValue<string>();
        var bytes = await server.Http.GetByteArrayAsync(url);

        // The password comes from the game's settings file beside the test binaries, not from the
        // server fixture, so a mismatch between the two sides shows up here.
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName), new Dictionary<string, string>(), []);
        AppSettings.Current = settings;
        using var zip = new ZipFile(new MemoryStream(bytes)) { Password = settings.Get("PackPassword") };
        var names = zip.Cast<ZipEntry>().Select(e => e.Name).Order().ToArray();
        // Names are compared as a sorted list, so entry order is free, but a folder prefix or an
        // extra entry fails.
        Assert.Equal(["h1.txt", "h2.txt", "h3.txt", "h4.txt"], names);
        foreach (ZipEntry entry in zip)
        {
            Assert.True(entry.IsCrypted);
            // Encrypted with an AES key size of 0 means the classic zip encryption, not the AES
            // extension.
            Assert.Equal(0, entry.AESKeySize);
            using var reader = new StreamReader(zip.GetInputStream(entry), Encoding.UTF8);
            var text = await reader.ReadToEndAsync();
            Assert.DoesNotContain('\n', text);
            // The unzipped text is itself enciphered, so it takes a second step after the zip
            // password to reach the JSON.
            var map = JsonNode.Parse(AES.AESDecrypt(text)!)!.AsObject();
            Assert.True(map.ContainsKey("p") && map["l"] is JsonArray { Count: > 0 } layers && layers[0]!["t"] is JsonArray);
        }
        // A wrong password fails the entry's one-byte check, except about once in 256 archives, when the
        // check passes by chance and the inflater meets garbage instead. Either way the map is not read.
        string rightText;
        using (var right = new StreamReader(zip.GetInputStream(zip[0]), Encoding.UTF8)) rightText = await right.ReadToEndAsync();
        // Stays null when the library throws, and null differs from the right text just as garbage
        // does, so both outcomes pass.
        string? wrongText = null;
        try
        {
            using var wrong = new ZipFile(new MemoryStream(bytes)) { Password = "not-the-password" };
            using var reader = new StreamReader(wrong.GetInputStream(wrong[0]), Encoding.UTF8);
            wrongText = await reader.ReadToEndAsync();
        }
        catch (SharpZipBaseException)
        {
        }
        Assert.NotEqual(rightText, wrongText);
    }

    [Fact]
    public async Task Another_archive_put_by_a_test_is_served_and_announced_with_a_new_version()
    {
        await using var server = await ServerFixture.StartAsync();
        var before = Announced(server, "handlevel_config")["version"]!.GetValue<string>();
        // One map instead of the four shipped ones gives an archive with different bytes, and so a
        // different version.
        var maps = LevelArchive.ReadMaps(Path.Combine(ServerPaths.LocateResources(), "LevelJiaMi")).Take(1).ToList();
        var archive = LevelArchive.Build(maps, ServerFixture.PackPassword);
        server.Server.Files.Put(FileCatalogue.LevelArchive, archive);

        // The section is asked for again after Put; the one read earlier holds the old version.
        var after = Announced(server, "handlevel_config");
        Assert.NotEqual(before, after["version"]!.GetValue<string>());
        Assert.Equal(archive, await server.Http.GetByteArrayAsync(after["url"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("level_config", "Level.json")]
    [InlineData("chest_config", "ChestConfig.json")]
    public async Task A_configuration_text_is_served_as_the_game_packs_it(string group, string packed)
    {
        await using var server = await ServerFixture.StartAsync();
        var section = Announced(server, group);
        var served = await server.Http.GetByteArrayAsync(section["url"]!.GetValue<string>());
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(ServerPaths.LocateResources(), "Configs", packed)), served);
        // The version is computed from the served bytes, so changed content is announced under
        // another version.
        Assert.Equal(FileCatalogue.VersionOf(served), section["version"]!.GetValue<string>());
    }

    /// <summary>
    /// The cases are an encoded slash that tries to leave the folder, a name that is not served,
    /// and a name with a leading dot.
    /// </summary>
    [Theory]
    [InlineData("/files/..%2Fsettings.json")]
    [InlineData("/files/nothing.json")]
    [InlineData("/files/.hidden")]
    public async Task Only_plain_names_of_served_files_are_found(string path)
    {
        await using var server = await ServerFixture.StartAsync();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync(path)).StatusCode);
    }

    /// <summary>
    /// Asks the server object directly which layer applies and builds its section, so no socket or
    /// bind is needed.
    /// </summary>
    private static JsonObject Announced(ServerFixture server, string group)
    {
        var layer = server.Server.Layers.Choose(group, 1)!;
        return server.Server.Layers.Section(group, layer);
    }
}
