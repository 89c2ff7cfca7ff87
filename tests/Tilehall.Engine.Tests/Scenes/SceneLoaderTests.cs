/*
 * Checks when a scene change takes place and what becomes of the objects already there. LoadNow
 * builds the scene within the call, whereas Load checks the file at once and leaves the change to
 * the end of the frame that Loop.Tick runs. The tests follow this through CallLog, which the
 * Recorder components fill, and through _loaded, which collects the names announced by
 * SceneLoaded.
 */
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scenes;

public sealed class SceneLoaderTests : EngineTest
{
    private readonly TempGameFolder _game = new();
    private readonly List<string> _loaded = new();

    public SceneLoaderTests()
    {
        TypeResolver.RegisterGameAssembly(typeof(SceneLoaderTests).Assembly);
        SceneLoader.GameFolder = _game.Root;
        SceneLoader.SceneLoaded += _loaded.Add;
        _game.WriteScene("Boot", """
            { "objects": [ { "name": "TSR", "components": [ { "type": "Recorder" } ] },
                           { "name": "Menu", "components": [ { "type": "Recorder" } ] } ] }
            """);
        _game.WriteScene("rooms/Table", """
            { "objects": [ { "name": "Table", "components": [ { "type": "Recorder" } ],
                             "children": [ { "name": "Seat", "components": [ { "type": "Recorder" } ] } ] } ] }
            """);
    }

    public override void Dispose()
    {
        // The event is static, so a handler left on it would outlive this test. The delegate made
        // here equals the one added in the constructor, having the same target and method, so the
        // removal finds it.
        SceneLoader.SceneLoaded -= _loaded.Add;
        SceneLoader.GameFolder = null;
        _game.Dispose();
        base.Dispose();
    }

    [Fact]
    public void LoadNow_BuildsAndWakesTheSceneInFileOrder()
    {
        var roots = SceneLoader.LoadNow("Boot");
        Assert.Equal(["TSR", "Menu"], roots.Select(r => r.Name));
        Assert.Equal(["TSR.Awake", "TSR.OnEnable", "Menu.Awake", "Menu.OnEnable"], CallLog.Take());
        Assert.Equal(["Boot"], _loaded);
        Assert.Equal("Boot", SceneLoader.ActiveSceneName);
    }

    [Fact]
    public void Load_ReplacesTheRootsAtTheEndOfTheFrame_KeepingSurvivors()
    {
        SceneLoader.LoadNow("Boot");
        var tsr = SceneObject.Find("TSR")!;
        SceneObject.DontDestroyOnLoad(tsr);
        var loose = new SceneObject("loose");
        var child = new SceneObject("childMarked");
        child.SetParent(loose);
        child.SurvivesSceneLoad = true;                    // only roots count
        // Uses up the Start calls still due, and Take then empties the log, so that the check
        // below sees only what the load causes.
        Loop.Tick(0.1f);
        CallLog.Take();

        SceneLoader.Load("rooms/Table");
        Assert.NotNull(SceneObject.Find("Menu"));          // nothing happens before the end of the frame
        Loop.Tick(0.1f);

        // The old scene is torn down before the new one wakes. TSR does not appear, since a
        // survivor is neither disabled nor woken again.
        Assert.Equal(["Menu.OnDisable", "Menu.OnDestroy", "Table.Awake", "Table.OnEnable", "Seat.Awake", "Seat.OnEnable"], CallLog.Take());
        var roots = new List<SceneObject>();
        Loop.GetRootObjects(roots);
        Assert.Equal(["TSR", "Table"], roots.Select(r => r.Name));
        Assert.True(loose.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(tsr.IsDestroyed);
        Assert.Equal(["Boot", "rooms/Table"], _loaded);

        Loop.Tick(0.1f);
        Assert.Equal(["Table.Start", "Seat.Start"], CallLog.Take());
    }

    [Fact]
    public void Load_ChecksTheFileAtOnce_AndABadNameIsRefused()
    {
        Assert.Throws<SceneFileException>(() => SceneLoader.Load("Missing"));
        // These names are refused as arguments, unlike "Missing", which is well formed but has no
        // file.
        foreach (var name in new[] { "", "../Boot", "/etc/passwd", "rooms/../../x", "a\\b" })
            Assert.Throws<ArgumentException>(() => SceneLoader.Load(name));
        Loop.Tick(0.1f);
        // A refused request must not stay queued, so the tick announces no scene.
        Assert.Empty(_loaded);
    }

    [Fact]
    public void TheLastLoadRequestedInAFrameWins()
    {
        SceneLoader.Load("Boot");
        SceneLoader.Load("rooms/Table");
        Loop.Tick(0.1f);
        // The second request replaces the first, so Boot is neither built nor announced.
        Assert.Equal(["rooms/Table"], _loaded);
        Assert.Null(SceneObject.Find("TSR"));
    }
}
