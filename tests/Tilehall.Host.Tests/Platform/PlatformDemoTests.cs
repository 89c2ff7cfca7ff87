/*
 * Loads the shipped Lua platform demo into a test game and checks what a player would see: a
 * sign-in that completes and a tap that is reported. The constructor clears the singletons,
 * shortens the static login delay and writes the script in as a module. A test then attaches the
 * script to a scene object and drives frames with Tick. Dispose restores the static state and
 * takes the game down last.
 */
using System.Numerics;
using Tilehall.Engine.Input;
using Tilehall.Engine.Platform;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Platform;

/// <summary>The shipped platform demo script, run as the game would run it.</summary>
public sealed class PlatformDemoTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly ScriptGame _game;
    private readonly EngineLogCapture _log = new();
    /// <summary>
    /// Read by the initialiser, before the constructor body overwrites the static value, so Dispose
    /// can put the earlier delay back.
    /// </summary>
    private readonly TimeSpan _loginDelay = DesktopActivity.LoginDelay;

    public PlatformDemoTests()
    {
        SingletonManager.DestroyAllSingleton();
        DesktopActivity.LoginDelay = TimeSpan.FromMilliseconds(10);
        _game = new ScriptGame(input: _input);
        _game.WriteModule("game.PlatformDemo", File.ReadAllText(ScriptGame.ShippedScript("game/PlatformDemo.lua")));
    }

    public void Dispose()
    {
        DesktopActivity.LoginDelay = _loginDelay;
        SingletonManager.DestroyAllSingleton();
        _log.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void TheDemo_SignsIn_ThroughResponse_AndReportsTaps()
    {
        var holder = new SceneObject("PlatformDemo");
        holder.SetParent(_game.Tsr);
        Assert.NotNull(holder.AddComponentLua("game.PlatformDemo"));

        // The login answer arrives after a real delay, so the loop sleeps and ticks until the line
        // is printed. The five-second limit turns a lost answer into a failed assertion instead of
        // a hang.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!_game.Printed.Any(p => p.StartsWith("[platform] signed in as", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            _game.Tick();
        }
        // Press and release fall in successive frames at one unmoved point, which the demo reports
        // first as a finger down and then as a tap.
        _input.MovePointer(new Vector2(300, 200)).PressPointer().NextFrame().ReleasePointer().NextFrame();
        _game.Tick(2);

        Assert.Contains("[platform] signing in", _game.Printed);
        Assert.Contains("[platform] signed in as Desktop player (user 10001)", _game.Printed);
        Assert.Contains("[gesture] finger down at (300, 200)", _game.Printed);
        Assert.Contains("[gesture] tap at (300, 200)", _game.Printed);
        Assert.Contains(_log.Lines, l => l.Message.EndsWith("[BasePlatform]Login", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDemo_LetsGoOfItsCallbacks_SoTheEnvironmentCanBeReset()
    {
        var holder = new SceneObject("PlatformDemo");
        holder.SetParent(_game.Tsr);
        holder.AddComponentLua("game.PlatformDemo");
        _game.Tick();

        // The component has to go first, since that is when the demo gives up its callbacks.
        // ReStart is the check itself: the test passes if it does not throw.
        EngineObject.DestroyImmediate(holder);
        CSLuaBridge.ReStart();
    }
}
