using Tilehall.Desktop.Cli;

namespace Tilehall.Desktop.Tests.Cli;

/// <summary><c>tilehall update keygen</c> and <c>pack</c>, in process, on real folders.</summary>
public sealed class UpdateCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tilehall-updcli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = UpdateCommand.Execute(["update", .. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Keygen_WritesAPrivateKeyOnlyItsOwnerReads_PrintsOnlyThePublicKey_AndNeverOverwrites()
    {
        string key = Path.Combine(_dir, "k.pem");
        var (code, output, _) = Run("keygen", "--out", key);

        Assert.Equal(0, code);
        string pem = File.ReadAllText(key);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Contains($"\"updateKey\": \"{UpdateSignature.PublicKeyOf(pem)}\"", output);
        string body = pem.Split('\n')[1];
        Assert.DoesNotContain(body, output);

        var again = Run("keygen", "--out", key);
        Assert.Equal(1, again.Code);
        Assert.Contains("never overwritten", again.Err);
        Assert.Equal(pem, File.ReadAllText(key));
    }

    [Fact]
    public void Pack_WritesEncipheredModules_AndASignedManifestOfThem()
    {
        string key = Path.Combine(_dir, "k.pem");
        Run("keygen", "--out", key);
        string game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "LuaScripts", "game"));
        File.WriteAllText(Path.Combine(game, "LuaScripts", "game", "Entry.lua"), "return 'packed'");
        File.WriteAllText(Path.Combine(game, "game.json"), """{ "version": "2.3.0" }""");
        string output = Path.Combine(_dir, "out");

        var (code, said, errors) = Run("pack", "--game", game, "--out", output, "--key", key, "--script-key", "135791");

        Assert.True(code == 0, errors);
        Assert.Contains("packed version 2.3.0: 1 file(s)", said);
        byte[] json = File.ReadAllBytes(Path.Combine(output, UpdateManifest.FileName));
        Assert.True(UpdateSignature.Verify(json, File.ReadAllText(Path.Combine(output, UpdateManifest.SignatureFileName)),
            UpdateSignature.PublicKeyOf(File.ReadAllText(key))));
        var manifest = UpdateManifest.Parse(json);
        Assert.Equal("LuaScripts/game/Entry.lua", Assert.Single(manifest.Files).Path);
        Assert.Equal("return 'packed'"u8.ToArray(), ScriptCipher.Decipher(File.ReadAllBytes(Path.Combine(output, "LuaScripts", "game", "Entry.lua")), "135791"));
        Assert.DoesNotContain(File.ReadAllText(key).Split('\n')[1], said + errors);
    }

    [Fact]
    public void Pack_RefusesAKeyThatTheGameDoesNotTrust_AndLeavesTheOutputAlone()
    {
        string key = Path.Combine(_dir, "k.pem");
        Run("keygen", "--out", key);
        string game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "LuaScripts"));
        File.WriteAllText(Path.Combine(game, "LuaScripts", "M.lua"), "return 1");
        File.WriteAllText(Path.Combine(game, "game.json"), $$"""{ "version": "2.0", "updateKey": "{{UpdateSignature.NewKeyPair().PublicKey}}" }""");
        string output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "earlier.txt"), "kept");

        var (code, _, errors) = Run("pack", "--game", game, "--out", output, "--key", key);

        Assert.Equal(1, code);
        Assert.Contains("does not match the \"updateKey\"", errors);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(output, "earlier.txt")));
    }
}
