/*
 * Runs the game's SoundDemo Lua script against the real AudioManager, with clips loaded from the
 * game folder and a virtual microphone. The constructor redirects resources, persistent data and
 * the microphone, exposes the engine types to Lua, then loads the bridge script and the demo
 * class. Each test creates the global demo object and calls its lifecycle methods itself, stepping
 * engine frames where time matters. Results are read from AudioManager, from the lines the script
 * printed and from the error log.
 */
using System.Diagnostics;
using Tarn;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.Audio;

/// <summary>
/// The shipped game's sound script, run against the shipped sounds: music, a click, a cross-fade and a recorded
/// voice message played back. Its classes are exposed here as the game's script surface exposes them.
/// </summary>
public sealed class SoundDemoScriptTests : AudioWorld
{
    /// <summary>
    /// Found once for the class; the resource root and both script paths are built from it.
    /// </summary>
    private static readonly string GameDir = FindGameDir();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the saved data path hold the
    /// values from before the redirection.
    /// </summary>
    private readonly string? _savedRoot = BuiltinResources.Root;
    private readonly string _data = Directory.CreateTempSubdirectory("tilehall-sound-").FullName;
    private readonly string _savedData = Application.PersistentDataPath;
    private readonly LuaEnv _lua;
    private readonly List<string> _printed = new();

    public SoundDemoScriptTests()
    {
        Tilehall.Engine.Assets.Codecs.AssetLoaders.RegisterDefaults();
        // The base constructor has already installed its in-memory clip source, so this has to
        // come after it; the base Dispose restores the earlier one.
        AudioManager.s_clipSource = AudioManager.LoadClipFromResources;     // the real loading path: the resource manager, falling back to built-in resources
        BuiltinResources.Root = Path.Combine(GameDir, "Resources");
        Application.PersistentDataPath = _data;
        // The microphone hears a 2.5 s message at a million times real speed: it has said it all by the next frame.
        var clock = Stopwatch.StartNew();
        // 22000 samples at 8800 Hz make the 2.5 s that the script later reports.
        Microphone.UseDevices([new VirtualMicrophone("virtual", Enumerable.Repeat(0.25f, 22000).ToArray(), 8800, false,
            () => clock.Elapsed.TotalSeconds * 1e6)]);

        var surface = new LuaSurface()
            .Expose(typeof(AudioManager)).Expose(typeof(RecordVoiceClass)).Expose(typeof(WavUtility)).Expose(typeof(Common))
            .Expose(typeof(AudioSource)).Expose(typeof(AudioClip)).Expose(typeof(Time)).Expose(typeof(Application))
            .Expose(typeof(EngineObject)).Expose(typeof(SceneObject)).Expose(typeof(Component)).Expose(typeof(Behaviour));
        _lua = new LuaEnv(surface) { Print = _printed.Add };
        // The bridge runs before the demo script, whose chunk returns the class as its first
        // result; that becomes the global SoundDemo.
        _lua.DoString(File.ReadAllBytes(Path.Combine(GameDir, "LuaScripts", "engine", "LuaCSBridge.lua")), "engine.LuaCSBridge");
        _lua.SetGlobal("SoundDemo", _lua.DoString(File.ReadAllBytes(Path.Combine(GameDir, "LuaScripts", "game", "SoundDemo.lua")), "game.SoundDemo")[0]);
    }

    public override void Dispose()
    {
        // Drops the script's object while the environment is still alive; the scene objects go
        // later, in the base Dispose.
        _lua.DoString("demo = nil");
        _lua.Dispose();
        Microphone.UseDevices([]);
        BuiltinResources.Root = _savedRoot;
        Application.PersistentDataPath = _savedData;
        base.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void TheDemo_PlaysMusic_Clicks_CrossFades_AndPlaysARecordingBack()
    {
        _lua.DoString("demo = SoundDemo.new(); demo:Awake(); demo:Start()");
        var audio = AudioManager.GetInstance();
        Assert.Equal("music_a", audio.BackgroundSource.Clip!.Name);

        // Set once, on the first frame whose latest line is the click. That line stays the latest
        // for many frames, and by then the short sounds may have ended.
        int? clickVoices = null;
        for (int frame = 0; frame < 80; frame++)                 // 10 s of game time
        {
            // The engine advances first, so the script's Update sees the new frame's time.
            Frames(1);
            _lua.DoString("demo:Update()");
            if (_printed[^1].StartsWith("[sound] click")) clickVoices ??= AudioSystem.Mixer.ActiveVoices;
        }

        Assert.Equal(3, clickVoices);                             // music, click and tap at once
        Assert.Equal("music_b", audio.BackgroundSource.Clip!.Name);
        // Compared exactly, which works because frames last 0.125 s, a binary fraction: the 2 s
        // fade takes 16 of them.
        Assert.Equal(0.8f, audio.BackgroundSource.Volume);
        // The whole list is compared, so a missing, repeated or reordered step fails as well.
        Assert.Equal(
        [
            "[sound] music Audio/music_a",
            "[sound] click with a tap variant",
            "[sound] cross-fading to Audio/music_b over 2 s",
            "[sound] recording started",
            "[sound] recorded 2.50 s",
            "[sound] playing the recording back (2.50 s)",
            "[sound] voice played back; music back to full volume",
        ], _printed);
        Assert.True(File.Exists(Path.Combine(_data, "voice", "recordFile1.mp3")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheSettingsHooks_ReachTheAudioManager()
    {
        _lua.DoString("demo = SoundDemo.new(); demo:Awake(); demo:Start()");
        // The two volumes differ so that swapped setters would show.
        _lua.DoString("demo:SetMusic(false); demo:SetSound(false); demo:SetMusicVolume(0.5); demo:SetSoundVolume(0.25); demo:SetMute(true)");

        var audio = AudioManager.GetInstance();
        Assert.Equal((false, false, 0.5f, 0.25f, true), (audio.Music, audio.Sound, audio.MusicVolume, audio.SoundVolume, audio.Mute));
        Assert.Equal(true, _lua.DoString("return demo:Settings().mute")[0]);
        Assert.Contains("[sound] mute true", _printed);
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a parent holds the demo script
    /// under game. Past the root, Parent is null and the search fails with an exception.
    /// </summary>
    private static string FindGameDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "LuaScripts", "game", "SoundDemo.lua"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("the repository's game folder was not found above " + AppContext.BaseDirectory);
    }
}
