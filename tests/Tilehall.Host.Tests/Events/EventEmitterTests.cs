/*
 * Drives IEventEmitter and EventParams directly, with no game loop or network. Each test builds
 * its own emitter, registers listeners that write to local variables, emits, and compares what was
 * heard, so nothing passes from one test to the next. Together they pin down how long a name stays
 * bound to its listeners' argument type and which calls release it.
 */
using System.Collections;
using System.Text.Json.Nodes;

namespace Tilehall.Host.Tests.Events;

public class EventEmitterTests
{
    [Fact]
    public void Emit_ForANameNobodyListenedTo_DoesNothing()
    {
        // There is no assertion: the test passes if none of these calls throws for an unknown
        // name.
        var emitter = new IEventEmitter();
        emitter.Emit("nobody", ["anything"]);
        emitter.RemoveListener("nobody", () => { });
        emitter.RemoveAllListeners("nobody");
    }

    [Fact]
    public void ANameKeepsItsKind_UntilClear()
    {
        var emitter = new IEventEmitter();
        int heard = -1;
        emitter.On("e", () => { });
        // The listener goes but the name stays bound to the no-argument kind, so all three int
        // calls below throw, even the removal.
        emitter.RemoveAllListeners("e");
        Assert.Throws<InvalidCastException>(() => emitter.On("e", (int v) => heard = v));
        Assert.Throws<InvalidCastException>(() => emitter.Once("e", (int v) => heard = v));
        Assert.Throws<InvalidCastException>(() => emitter.RemoveListener("e", (int v) => heard = v));
        emitter.Clear();
        emitter.On("e", (int v) => heard = v);
        emitter.Emit("e", [7]);
        Assert.Equal(7, heard);
    }

    [Fact]
    public void Forget_DropsTheNameWithItsListeners()
    {
        var emitter = new IEventEmitter();
        var heard = new List<string>();
        emitter.On("e", () => heard.Add("old"));
        emitter.On("other", () => heard.Add("other"));
        emitter.Forget("e");
        emitter.Forget("never there");
        // Had "old" survived Forget, this emit would add it to the list.
        emitter.Emit("e", []);
        emitter.On("e", (int v) => heard.Add($"new {v}"));
        emitter.Emit("e", [3]);
        emitter.Emit("other", []);
        Assert.Equal(["new 3", "other"], heard);
    }

    [Fact]
    public void EachListenerKind_GetsItsArgument()
    {
        var emitter = new IEventEmitter();
        var heard = new List<object?>();
        var bag = new EventParams { ["k"] = 1 };
        var user = new JsonObject();
        emitter.On("params", (EventParams p) => heard.Add(p["k"]));
        emitter.On("none", () => heard.Add("none"));
        emitter.On("int", (int v) => heard.Add(v));
        emitter.On("string", (string s) => heard.Add(s));
        emitter.Once("json", (JsonObject o) => heard.Add(o));
        // "json" is emitted twice but heard once, because its listener was added with Once.
        foreach (var (name, arg) in new (string, object?)[] { ("params", bag), ("none", null), ("int", 3), ("string", "s"), ("json", user), ("json", user) })
            emitter.Emit(name, [arg]);
        Assert.Equal([1, "none", 3, "s", user], heard);
    }

    [Fact]
    public void RemoveAllListenersByObj_WalksEveryName()
    {
        var emitter = new IEventEmitter();
        var owner = new List<string>();
        var others = new List<string>();
        emitter.On("a", (string s) => others.Add(s));
        // The delegate's target is the list itself, which is what RemoveAllListenersByObj matches;
        // the lambdas have a closure as target and stay.
        emitter.On("a", owner.Add);
        emitter.Once("b", owner.Add);
        emitter.On("b", (string s) => others.Add(s));
        emitter.RemoveAllListenersByObj(owner);
        emitter.Emit("a", ["a"]);
        emitter.Emit("b", ["b"]);
        Assert.Empty(owner);
        Assert.Equal(["a", "b"], others);
    }

    [Fact]
    public void EventParams_ReadsMissingKeysAsNull_AndKeepsTheCallersDictionary()
    {
        var table = new Hashtable();
        var bag = new EventParams(table) { ["x"] = 2 };
        Assert.Equal(2, table["x"]);
        Assert.Null(bag["missing"]);
        Assert.Null(new EventParams()["missing"]);
    }
}
