using Tilehall.Engine.Audio;
using Tilehall.Host.Tests.Support;
using Tilehall.Host.Tests.Surface;

namespace Tilehall.Host.Tests.Mahjong;

/// <summary>
/// The mahjong game's own Lua modules (game/LuaScripts/game/mahjong), as shipped, under the surface suite's
/// harness: each Lua file of Data/Mahjong requires the modules it tests and checks them from Lua.
/// </summary>
public sealed class MahjongScriptTests : IDisposable
{
    private readonly SurfaceScript _script = new();

    public MahjongScriptTests()
    {
        foreach (var path in Directory.GetFiles(ScriptGame.ShippedScript("game/mahjong"), "*.lua"))
            _script.Game.WriteModule("game.mahjong." + Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
        var hum = Enumerable.Range(0, RecordVoiceClass.Frequency).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray();
        Microphone.UseDevices([new VirtualMicrophone("virtual", hum, RecordVoiceClass.Frequency, loop: true)]);
    }

    public void Dispose()
    {
        Microphone.UseDevices([]);
        _script.Dispose();
    }

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Data", "Mahjong");

    [Theory]
    [InlineData("settings.lua")]
    [InlineData("table_state.lua")]
    [InlineData("seat.lua")]
    [InlineData("voice.lua")]
    public void TheGameModules_KeepTheirPromises(string file) => _script.Run(file, Folder);
}
