using Tarn;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Host.Tests.Support;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>A host component between script components in the update order; it leaves its mark in the scripts' log.</summary>
public sealed class HostStep : Behaviour
{
    protected override void Update() => CSLuaBridge.luaEnv!.DoString("calls[#calls + 1] = 'H'");
}

/// <summary>
/// The scripts' updates run in batches, one call into Lua for a run of neighbours. Whatever an update does to the
/// components after it, each frame must come out as it does when every component is called on its own, which is
/// what the loop does while the profiler is on: every case runs both ways.
/// </summary>
public sealed class ScriptUpdateBatchTests : IDisposable
{
    private const string Step = """
        calls, peers, actions = calls or {}, peers or {}, actions or {}
        local Step = class("test.Step")
        function Step:Update()
          calls[#calls + 1] = self.name
          local act = actions[self.name]
          if act then
            actions[self.name] = nil
            act(self)
          end
        end
        return Step
        """;

    private readonly ScriptGame _game = new();
    private readonly List<Exception> _errors = new();

    public ScriptUpdateBatchTests()
    {
        TypeResolver.RegisterGameAssembly(typeof(ScriptUpdateBatchTests).Assembly);
        // Short, for the runaway update; the environment boots with it at the first component.
        ScriptLimits.Budget = TimeSpan.FromMilliseconds(200);
        _game.WriteModule("test.Step", Step);
        _game.WriteModule("test.Silent", """
            local Silent = class("test.Silent")
            function Silent:Update() end
            return Silent
            """);
        EngineLoop.UnhandledError += _errors.Add;
    }

    public void Dispose()
    {
        EngineLoop.UnhandledError -= _errors.Add;
        ScriptProfiler.Enabled = false;
        ScriptLimits.Budget = ScriptLimits.DefaultBudget;
        _game.Dispose();
    }

    public static TheoryData<string, string, string, string> Frames => new()
    {
        // what A's Update does the first time, the two frames' updates, the errors reported
        { "", "A,B,H,C,D", "A,B,H,C,D", "" },
        { "peers.B.csComp.enabled = false", "A,H,C,D", "A,H,C,D", "" },
        { "peers.C.csComp.enabled = false", "A,B,H,D", "A,B,H,D", "" },
        { "Engine.EngineObject.DestroyImmediate(peers.B.csComp)", "A,H,C,D", "A,H,C,D", "" },
        { "peers.B.sceneObject:SetActive(false)", "A,H,C,D", "A,H,C,D", "" },
        { "peers.B.csComp.enabled = false peers.B.csComp.enabled = true", "A,H,C,D", "A,H,C,D,B", "" },
        { "peers.A.csComp.enabled = false peers.A.csComp.enabled = true", "A,B,H,C,D", "B,H,C,D,A", "" },
        { "Engine.SceneObject('E'):AddComponentLua('test.Step').name = 'E'", "A,B,H,C,D", "A,B,H,C,D,E", "" },
        { "error('A failed')", "A,B,H,C,D", "A,B,H,C,D", "[string \"test\"]:1: A failed" },
        { "actions.B = function() error('B failed') end", "A,B,H,C,D", "A,B,H,C,D", "[string \"test\"]:1: B failed" },
        { "actions.B = function() error('B failed') end actions.C = function() error('C failed') end",
          "A,B,H,C,D", "A,B,H,C,D", "[string \"test\"]:1: B failed|[string \"test\"]:1: C failed" },
        { "actions.B = function() while true do end end", "A,B,H,C,D", "A,B,H,C,D", "[string \"test\"]:1: script ran for more than 0.2 s" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void UpdatesOfAFrame_ComeOutAsIfEachComponentWereCalledOnItsOwn(string actionOfA, string first, string second, string errors)
    {
        foreach (bool oneByOne in new[] { false, true })
        {
            ScriptProfiler.Enabled = oneByOne;
            _errors.Clear();
            var roots = new List<SceneObject>();
            // Silent steps (no name, so not logged) make each run of scripts long enough to be handed over whole.
            foreach (var name in new[] { "A", "B", "", "", "", "H", "C", "D", "", "", "" })
            {
                var go = new SceneObject(name);
                roots.Add(go);
                if (name == "H") go.AddComponent<HostStep>();
                else if (name == "") go.AddComponentLua("test.Silent");
                else go.AddComponentLua("test.Step")!.Set("name", name);
            }
            _game.Lua("calls, peers, actions = {}, {}, {}");
            foreach (var go in roots)
                if (go.Name != "" && go.GetComponent<LuaComponent>() is { } c) CSLuaBridge.luaEnv!.Globals.Get<LuaTable>("peers")!.Set(go.Name, c.luaScriptObj);
            _game.Lua($"actions.A = function(self) {actionOfA} end");

            _game.Tick();
            Assert.Equal(first, Frame());
            _game.Tick();
            Assert.Equal(second, Frame());
            Assert.Equal(errors, string.Join("|", _errors.Select(e => Assert.IsType<LuaScriptException>(e).Message)));
            // The batch's one call shows in the traceback: the failing update ran inside it, or on its own.
            Assert.All(_errors, e => Assert.Equal(!oneByOne, ((LuaScriptException)e).LuaTraceback!.Contains("call list")));

            foreach (var go in new List<SceneObject>(roots) { SceneObject.Find("E") })
                if (go is not null) EngineObject.DestroyImmediate(go);
        }
    }

    private string Frame()
    {
        string frame = _game.Lua("return table.concat(calls, ',')")!;
        _game.Lua("calls = {}");
        return frame;
    }
}
