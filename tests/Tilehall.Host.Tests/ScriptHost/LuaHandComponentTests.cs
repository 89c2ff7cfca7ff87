/*
 * Checks how named animation events on a scene object reach Lua functions held in the fields of a
 * LuaHandComponent. The constructor attaches a Lua class whose Awake keeps the component in the
 * global `hand` and fills four fields with functions that append a label to the global `calls`.
 * Tests raise events through an Animation on the same object, or call the receivers from Lua, then
 * read the labels with Calls, which also empties the list.
 */
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;
using AnimationComponent = Tilehall.Engine.Animation.Animation;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class LuaHandComponentTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();
    private readonly SceneObject _hand = new("Hand");
    private readonly LuaHandComponent _component;
    private readonly AnimationComponent _animation;

    public LuaHandComponentTests()
    {
        // `calls` and `hand` are Lua globals on purpose: the chunks that tests run later are
        // separate and could not see locals of this module. `note` returns a new function that
        // appends its own label, so the joined list shows which fields were called and in what
        // order.
        _game.WriteModule("test.Hand", """
            local Hand = class("test.Hand")
            Hand.CompName = "LuaHandComponent"
            calls = {}
            local function note(what) return function() calls[#calls + 1] = what end end
            function Hand:Awake()
                hand = self.csComp
                hand.OnPut_End = note("put end")
                hand.OnCPG_ToPos = note("cpg to pos")
                hand.OnExt_Event7 = note("ext 7")
                hand.OnStart_An = note("start an")
            end
            return Hand
            """);
        _hand.AddComponentLua("test.Hand");
        _component = _hand.GetComponent<LuaHandComponent>()!;
        _animation = _hand.AddComponent<AnimationComponent>();
    }

    public void Dispose()
    {
        // Needs a live environment, so it runs before _game is disposed; it drops the Lua global
        // that refers to the component.
        _game.Lua("hand = nil");
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Gives the labels since the previous call, joined by commas, or "" if there were none.
    /// </summary>
    private string Calls() => _game.Lua("local s = table.concat(calls, ','); calls = {}; return s")!;

    /// <summary>Plays a clip raising the given events, all at time 0, through one frame.</summary>
    private void Fire(params string[] events)
    {
        _animation.AddClip(new AnimationClip(1f, false, events: events.Select(e => new AnimationEvent(0f, e)), name: "Clip"), "Clip");
        _animation.Play("Clip");
        _game.Tick();
    }

    /// <summary>
    /// Event names and field names differ: the event OnCardToFinalPos calls the function in
    /// OnCPG_ToPos. The last two rows raise events whose fields the script left unset, and expect
    /// no call.
    /// </summary>
    [Theory]
    [InlineData("OnPutEnd", "put end")]
    [InlineData("OnCardToFinalPos", "cpg to pos")]
    [InlineData("OnEvent7CallBack", "ext 7")]
    [InlineData("OnStartAnCallBack", "start an")]
    [InlineData("OnCPGStart", "")]            // its field was never set
    [InlineData("OnEvent8CallBack", "")]
    public void AnAnimationEvent_CallsTheCallableOfItsField(string animationEvent, string expected)
    {
        Fire(animationEvent);
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void AssigningNil_SilencesTheEvent()
    {
        // Only two of the three fired events lose their function. The third must still be
        // recorded, which shows that the clip ran and that the silence comes from the nil fields.
        _game.Lua("hand.OnPut_End = nil; hand.OnExt_Event7 = nil");

        Fire("OnPutEnd", "OnEvent7CallBack", "OnCardToFinalPos");

        Assert.Equal("cpg to pos", Calls());
        Assert.Null(_component.OnPut_End);
    }

    [Fact]
    public void AfterDispose_EveryReceiverIsSilent()
    {
        // Only the component is disposed. The Animation still raises the events and the Lua
        // environment still runs, so an empty list means the receivers had nothing left to call.
        _component.Dispose();

        Fire("OnPutEnd", "OnCardToFinalPos", "OnEvent7CallBack", "OnStartAnCallBack");

        Assert.Equal("", Calls());
        Assert.Null(_component.luaScriptObj);
    }

    [Fact]
    public void ScriptsCall_ThePublicReceivers_ButNotTheOthers_AndReadTheFieldsBack()
    {
        // Of the four values read, OnCPGStart and OnEvent7CallBack are receivers that Lua cannot
        // see, so they read as nil. OnPut_Start is nil because the script never set it, while
        // OnPut_End comes back as a function.
        var result = _game.Lua("""
            hand:OnPutEnd()
            hand:OnCardToFinalPos()
            return tostring(hand.OnCPGStart) .. "|" .. tostring(hand.OnEvent7CallBack) .. "|" .. tostring(hand.OnPut_Start) .. "|" .. type(hand.OnPut_End)
            """);

        Assert.Equal("nil|nil|nil|function", result);
        Assert.Equal("put end,cpg to pos", Calls());
    }

    [Fact]
    public void Scripts_ReachAnAnimationStateByName_AndPlayTheHand()
    {
        // The event lies at clip time 1, which 16 frames reach only if the speed set from Lua
        // takes effect. An unknown state name must give nil rather than an error.
        _animation.AddClip(new AnimationClip(2f, false, events: [new AnimationEvent(1f, "OnPutEnd")], name: "Put"), "Put");

        var result = _game.Lua("""
            local animation = hand.sceneObject:GetComponent(Engine.Animation)
            local state = animation:GetAnimationState("Put")
            state.speed = 4
            animation:Play("Put")
            return state.name .. "|" .. state.length .. "|" .. tostring(animation:GetAnimationState("Nope"))
            """);
        _game.Tick(16);                       // 16 frames at 4x speed: two seconds of the clip

        Assert.Equal("Put|2.0|nil", result);
        Assert.Equal("put end", Calls());
    }

    [Fact]
    public void AScriptError_InAForwardedEvent_SurfacesFromTheEngineCallback()
    {
        var errors = new List<Exception>();
        // The Lua error does not leave Tick as an exception; it arrives here, exactly once. The
        // event is static, so the handler is removed in the finally block to keep it out of other
        // tests.
        Tilehall.Engine.Loop.EngineLoop.UnhandledError += errors.Add;
        try
        {
            _game.Lua("hand.OnPut_End = function() error('hand broke') end");
            Fire("OnPutEnd");
        }
        finally
        {
            Tilehall.Engine.Loop.EngineLoop.UnhandledError -= errors.Add;
        }

        Assert.Contains("hand broke", Assert.Single(errors).Message);
    }
}
