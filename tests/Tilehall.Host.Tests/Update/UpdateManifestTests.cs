/*
 * Tests UpdateManifest by itself, without server or folders: which paths it allows, that ToJson
 * and Parse agree, and that Parse refuses bad input with an UpdateException naming the reason.
 */
namespace Tilehall.Host.Tests.Update;

public sealed class UpdateManifestTests
{
    /// <summary>
    /// An allowed first folder is not enough: "res/./tiles" and "res//tiles" would stay below it,
    /// yet dot and empty segments are refused as well.
    /// </summary>
    [Theory]
    [InlineData("LuaScripts/game/Entry.lua", true)]
    [InlineData("res/tiles", true)]
    [InlineData("LuaScripts/../game.json", false)]
    [InlineData("res/./tiles", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("res\\..\\x", false)]
    [InlineData("Scenes/Mahjong.scene.json", false)]      // only modules and bundles
    [InlineData("res//tiles", false)]
    [InlineData("res/tiles.part", false)]                  // the name of a partial download
    [InlineData("C:/res/x", false)]
    [InlineData("", false)]
    public void Paths_AreModulesAndBundlesBelowTheUpdateDirectory_Only(string path, bool allowed) =>
        Assert.Equal(allowed, UpdateManifest.IsAllowedPath(path));

    [Fact]
    public void WrittenManifest_ReadsBackTheSame()
    {
        // Assert.Equal compares the files in sequence, so their order must survive too. The second
        // entry shows that a size of 0 is valid.
        var manifest = new UpdateManifest(new Version(2, 0, 1), [new UpdateFile("res/a", 12, new string('e', 64)), new UpdateFile("LuaScripts/b.lua", 0, new string('0', 64))]);
        var read = UpdateManifest.Parse(manifest.ToJson());
        Assert.Equal(manifest.Version, read.Version);
        Assert.Equal(manifest.Files, read.Files);
    }

    /// <summary>
    /// The "bad size" row also has a hash that is too short, so the size must be reported first. In
    /// the "twice" row sizes and hashes are well formed, which leaves the repeated path as the only
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "not a JSON object")]
    [InlineData("""{"version":"one","files":[]}""", "is not a version")]
    [InlineData("""{"version":"1.0"}""", "no \"files\"")]
    [InlineData("""{"version":"1.0","files":[{"path":"res/a","size":-1,"sha256":"00"}]}""", "bad size")]
    [InlineData("""{"version":"1.0","files":[{"path":"res/a","size":1,"sha256":"00"}]}""", "bad sha256")]
    [InlineData("""{"version":"1.0","files":[{"path":"res/a","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"},{"path":"res/a","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}]}""", "twice")]
    [InlineData("""{"version":"1.0",""", "not valid JSON")]
    public void BadManifests_AreRefused_WithTheReason(string json, string said) =>
        Assert.Contains(said, Assert.Throws<UpdateException>(() => UpdateManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json))).Message);
}
