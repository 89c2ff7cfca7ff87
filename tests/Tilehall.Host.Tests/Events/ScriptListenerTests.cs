/*
 * Checks listeners of type Action<object?>, which adapt to whatever kind an event name already has
 * and can sit beside typed listeners. Most tests register the one _script delegate, emit through
 * an IEventEmitter, a TesseraClient or the shared EventCenter, and compare what reached _heard.
 * The remaining tests cover scene objects as arguments and the lifetime of the EventCenter
 * singleton.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Host.Tests.Events;

/// <summary>The general listener form that Lua functions become, the scene-object kind and the process-wide emitter.</summary>
public sealed class ScriptListenerTests : IDisposable
{
    private readonly List<object?> _heard = [];
    private readonly Action<object?> _script;

    /// <summary>
    /// A single delegate is kept for the whole test, so registering and removing refer to the same
    /// callable.
    /// </summary>
    public ScriptListenerTests() => _script = _heard.Add;

    /// <summary>
    /// EventCenter is process-wide; destroying the singletons keeps its listeners from reaching the
    /// next test.
    /// </summary>
    public void Dispose() => SingletonManager.DestroyAllSingleton();

    public static TheoryData<object?, object?> Carried => new()
    {
        { 7, 7 },
        { "text", "text" },
        { null, null },
        { new JsonObject { ["a"] = new JsonArray(1, "東") }, """{"a":[1,"東"]}""" },   // JSON objects as their text
    };

    [Theory, MemberData(nameof(Carried))]
    public void OnANewName_TheScriptGetsWhatTheEventCarries(object? argument, object? expected)
    {
        var emitter = new IEventEmitter();
        emitter.On("e", _script);
        emitter.Emit("e", [argument]);
        Assert.Equal([expected], _heard);
    }

    [Fact]
    public void OnANameOfAnotherKind_TheScriptListensInThatKind_AlongsideTypedListeners()
    {
        var emitter = new IEventEmitter();
        var typed = new List<int>();
        // The typed listener comes first and makes "n" an int event. The script joins that kind,
        // so the string emitted at the end is still refused.
        emitter.On("n", (int v) => typed.Add(v));
        emitter.On("n", _script);
        emitter.On("none", () => typed.Add(-1));
        // Registered once on a parameterless event, the script hears a single null, while the
        // typed listener adds -1 for both emissions.
        emitter.Once("none", _script);
        emitter.Emit("n", [5]);
        emitter.Emit("none", null!);
        emitter.Emit("none", null!);
        Assert.Equal([5, -1, -1], typed);
        Assert.Equal([5, null], _heard);
        Assert.Throws<InvalidCastException>(() => emitter.Emit("n", ["not a number"]));
    }

    [Fact]
    public void TheSameCallable_GivesAnEqualListener_SoItCanBeRemoved_OnceRegistrationsFirst()
    {
        var emitter = new IEventEmitter();
        emitter.On("e", _script);
        emitter.Once("e", _script);
        // One registration of each sort exists here. Taking the once registration leaves the
        // permanent one, which hears both 1 and 2; had the permanent one gone, 2 would be missing.
        emitter.RemoveListener("e", _script);       // the once registration goes
        emitter.Emit("e", [1]);
        emitter.Emit("e", [2]);
        emitter.RemoveListener("e", _script);       // then the permanent one
        emitter.Emit("e", [3]);
        Assert.Equal([1, 2], _heard);
    }

    [Fact]
    public void TheClientGivesItsEventsTheirKinds_TheDisconnectCode_AndJsonObjectsForEverythingElse()
    {
        var client = new TesseraClient();
        var typed = new List<string>();
        client.On(NetEventName.EDisconnect, _script);
        // On this client a script listener gives a new name the JsonObject kind, which is why the
        // typed listener on the next line is accepted. The script itself receives the object as
        // JSON text.
        client.On("room.onDeal", _script);
        client.On("room.onDeal", (JsonObject o) => typed.Add(o.ToJsonString()));
        client.Emit(NetEventName.EDisconnect, [NetError.Kick]);
        client.SimulationNetPushMessage("room.onDeal", """{"t":1}""");
        Assert.Equal([NetError.Kick, """{"t":1}"""], _heard);
        Assert.Equal(["""{"t":1}"""], typed);
        // The disconnect event carries a code and not a JSON object, so a JsonObject listener does
        // not fit its kind.
        Assert.Throws<InvalidCastException>(() => client.On(NetEventName.EDisconnect, (JsonObject _) => { }));
    }

    [Fact]
    public void SceneObjectListeners_GetTheObject()
    {
        _ = new EngineLoop();
        var emitter = new IEventEmitter();
        var tile = new SceneObject("tile");
        SceneObject? got = null;
        emitter.Once("picked", (SceneObject o) => got = o);
        emitter.Emit("picked", [tile]);
        // The once listener is already used up, so got must still hold the first object.
        emitter.Emit("picked", [new SceneObject("other")]);
        Assert.Same(tile, got);
    }

    [Fact]
    public void EventCenter_IsOneEmitter_UntilTheSingletonsAreDestroyed()
    {
        var center = EventCenter.GetInstance();
        center.On("e", _script);
        Assert.Same(center, EventCenter.GetInstance());
        SingletonManager.DestroyAllSingleton();
        var fresh = EventCenter.GetInstance();
        Assert.NotSame(center, fresh);
        // The new emitter starts without the script's registration, so nothing may be heard.
        fresh.Emit("e", [1]);
        Assert.Empty(_heard);
    }
}
