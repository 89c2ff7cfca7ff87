/*
 * These tests check how VoiceCodec hands an encode's result back to the script object that asked
 * for it. Some call EncodeAsync on real clips and tick the game until the result arrives; others
 * call Deliver with a task the test itself completes, which fixes the frame in which the encode
 * ends. Record is the callback they pass: it stores what came, on which thread and in which frame,
 * and the assertions read that list. Nothing can arrive without a tick, so the ticks before and
 * after completion are part of what is tested.
 */
using Tilehall.Engine.Audio;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Audio;

/// <summary>
/// <see cref="VoiceCodec.EncodeAsync"/>: the encode leaves the frame loop free, and its result comes back on the main
/// thread, once, through a routine of its owner, or not at all when the owner is gone first.
/// </summary>
public sealed class VoiceCodecAsyncTests : IDisposable
{
    /// <summary>
    /// Upper bound for the polling loops. If it runs out, the loop ends with no call recorded and
    /// Assert.Single fails, so a lost result doesn't hang the run.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();
    private readonly List<(byte[]? Bytes, string? Error, int Thread, int Frame)> _calls = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    private Carrier NewOwner() => new SceneObject("Owner").AddComponent<Carrier>();

    /// <summary>
    /// Thread and frame are read inside the callback, so they describe the moment of delivery and
    /// not of the later assertion.
    /// </summary>
    private void Record(byte[]? bytes, string? error) => _calls.Add((bytes, error, Environment.CurrentManagedThreadId, Time.frameCount));

    [Fact]
    public void ALongClip_EncodesWhileFramesGoOn_AndComesBackOnTheMainThread_AsTheSyncBytes()
    {
        // A minute of noise: about half a second of encoding, against microseconds for a frame.
        var clip = Noise(60, seed: 5);
        int main = Environment.CurrentManagedThreadId;

        VoiceCodec.EncodeAsync(NewOwner(), clip, Record);
        _game.Tick();

        Assert.Empty(_calls);   // the frame ended while the encode was still running
        var deadline = DateTime.UtcNow + Generous;
        while (_calls.Count == 0 && DateTime.UtcNow < deadline)
        {
            _game.Tick();
            Thread.Sleep(5);
        }
        // Extra frames after the first call, so that a second delivery would be in the list when
        // Assert.Single looks.
        _game.Tick(3);

        var call = Assert.Single(_calls);
        Assert.Null(call.Error);
        Assert.Equal(main, call.Thread);
        Assert.Equal(VoiceCodec.Encode(clip), call.Bytes);
    }

    [Fact]
    public void TheResult_ComesInTheFirstFrameAfterTheEncodeEnds_NotBefore_AndOnlyOnce()
    {
        // No encoder runs here: the task stays pending until SetResult, however many frames pass.
        var held = new TaskCompletionSource<byte[]>();
        VoiceCodec.Deliver(NewOwner(), () => held.Task, "held", Record);
        _game.Tick(5);
        Assert.Empty(_calls);

        byte[] bytes = [1, 2, 3];
        held.SetResult(bytes);
        // Read after the task completes and before the tick: if it is 8 here, the call must be
        // recorded in frame 9.
        int frame = Time.frameCount;
        _game.Tick();

        var call = Assert.Single(_calls);
        Assert.Equal((bytes, null, frame + 1), (call.Bytes, call.Error, call.Frame));
        _game.Tick(3);
        Assert.Single(_calls);
    }

    [Fact]
    public void FramesWaitingForAnEncode_AllocateNothing()
    {
        var held = new TaskCompletionSource<byte[]>();
        VoiceCodec.Deliver(NewOwner(), () => held.Task, "held", Record);
        // Warm-up: the routine's start and other first-time allocations happen before the counter
        // is read.
        _game.Tick(10);

        // Counts this thread only, which is the one that ticks the loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _game.Tick(100);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        held.SetResult([]);
    }

    [Fact]
    public void AnEncodeDoneAtOnce_IsStillNotDeliveredInsideTheCallThatStartedIt()
    {
        // The task is already complete when Deliver receives it, yet the callback has to wait for
        // a tick, so a caller can finish its own setup first.
        VoiceCodec.Deliver(NewOwner(), () => Task.FromResult(new byte[] { 1, 2 }), "ready", Record);
        Assert.Empty(_calls);
        _game.Tick();
        Assert.Equal([1, 2], Assert.Single(_calls).Bytes);
    }

    [Fact]
    public void AFailedEncode_ReachesTheCallback_AndTheLog_WithTheClipsName()
    {
        // Zero samples make the encode fail. The same message must reach both the callback and the
        // single logged error.
        VoiceCodec.EncodeAsync(NewOwner(), AudioClip.Create("silent", 0, 1, RecordVoiceClass.Frequency), Record);
        var deadline = DateTime.UtcNow + Generous;
        while (_calls.Count == 0 && DateTime.UtcNow < deadline)
        {
            _game.Tick();
            Thread.Sleep(1);
        }

        var call = Assert.Single(_calls);
        Assert.Null(call.Bytes);
        Assert.Equal("cannot encode voice clip 'silent': an empty clip has nothing to send", call.Error);
        Assert.Contains(call.Error!, Assert.Single(_log.Errors));
    }

    public static TheoryData<string> OwnerEndings => new() { "destroyed", "deactivated" };

    [Theory, MemberData(nameof(OwnerEndings))]
    public void AnOwnerGoneBeforeTheEncodeEnds_GetsNoCall(string ending)
    {
        var owner = NewOwner();
        var held = new TaskCompletionSource<byte[]>();
        VoiceCodec.Deliver(owner, () => held.Task, "orphan", Record);
        // Lets the routine begin waiting while its owner is still alive and active.
        _game.Tick();

        if (ending == "destroyed") EngineObject.Destroy(owner.SceneObject);
        else owner.SceneObject.SetActive(false);
        // The owner's end takes a frame to settle before the result exists; completing the task
        // first would test a different order.
        _game.Tick();
        held.SetResult([1]);
        _game.Tick(3);

        Assert.Empty(_calls);
    }

    [Fact]
    public void AnOwnerThatCannotRunRoutines_StartsNoEncode()
    {
        var owner = NewOwner();
        owner.SceneObject.SetActive(false);
        bool started = false;

        // The encode is passed as a function, so Deliver can turn the owner down before any work
        // starts. It still returns a routine, one that is not running.
        var routine = VoiceCodec.Deliver(owner, () => { started = true; return Task.FromResult(Array.Empty<byte>()); }, "idle", Record);
        _game.Tick(2);

        Assert.False(started);
        Assert.False(routine.IsRunning);
        Assert.Contains("inactive or destroyed", Assert.Single(_log.Errors));
    }

    [Fact]
    public void AResetOfTheScripts_WhileAScriptsEncodeRuns_GoesThrough_AndNothingIsCalled()
    {
        _game.WriteModule("test.Talker", """
            local Talker = class("test.Talker")
            function Talker:Start()
              VoiceCodec.EncodeAsync(self.csComp, talk, function(bytes, err) print("called back") end)
              print("encoding")
            end
            return Talker
            """);
        _game.WriteScene("After", """{ "objects": [ { "name": "TSR" } ] }""");
        var clip = Noise(30, seed: 9);
        // Must be set before the first tick, because the script's Start reads the global talk.
        CSLuaBridge.luaEnv!.SetGlobal("talk", clip);
        var talker = new SceneObject("Talker");
        talker.SetParent(_game.Tsr);
        talker.AddComponentLua("test.Talker");
        var errors = new List<Exception>();
        // The event is static, so the handler is removed in the finally block even when an
        // assertion throws; otherwise it would stay subscribed during later tests.
        EngineLoop.UnhandledError += errors.Add;
        try
        {
            _game.Tick();
            Assert.Equal(["encoding"], _game.Printed);
            CSLuaEnvComponent.Create().ResetLuaEnvAndLoadScene("After", null);
            _game.Tick(2);
            VoiceCodec.Encode(clip);    // as long again as the script's encode, which started first: a call now would come late
            _game.Tick(3);
        }
        finally
        {
            EngineLoop.UnhandledError -= errors.Add;
        }

        Assert.Empty(errors);
        Assert.DoesNotContain("called back", _game.Printed);
    }

    private static AudioClip Noise(double seconds, int seed)
    {
        // A fixed seed gives the same samples on every run, from -0.5 up to but not including 0.5.
        var random = new Random(seed);
        var data = new float[(int)(seconds * RecordVoiceClass.Frequency)];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() - 0.5);
        return AudioClip.Create("noise", data.Length, 1, RecordVoiceClass.Frequency, data);
    }

    /// <summary>
    /// Empty on purpose: it only gives the routine a component to belong to.
    /// </summary>
    private sealed class Carrier : Behaviour;
}
