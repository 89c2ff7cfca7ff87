using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Bench;

/// <summary>
/// What the end of a 14 s voice message costs the main thread: the encode as it ran there before (<c>Encode</c>, the
/// baseline) against the part of <c>VoiceCodec.EncodeAsync</c> that runs there (a copy of the samples, a routine
/// started and its first step; the encode itself goes on on a pool thread and is waited for between iterations).
/// Goal: the main thread's share is a small part of a frame (16.7 ms). One call per iteration.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*VoiceEncodeAsyncBench*'
/// </summary>
[StableJob(warmups: 2, iterations: 15, invocations: 1)]
public class VoiceEncodeAsyncBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private EngineLoop _loop = null!;
    private Owner _owner = null!;
    private AudioClip _recording = null!;
    private Action<byte[]?, string?> _done = null!;
    private byte[]? _encoded;

    public sealed class Owner : Behaviour;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        _owner = new SceneObject("owner").AddComponent<Owner>();
        _recording = VoiceCodecBench.Recording(VoiceCodecBench.Seconds);
        _done = (bytes, error) => _encoded = bytes ?? throw new InvalidOperationException(error);
    }

    [Benchmark(Baseline = true)]
    public int Encode() => VoiceCodec.Encode(_recording).Length;

    [Benchmark]
    public bool EncodeAsync() => VoiceCodec.EncodeAsync(_owner, _recording, _done).IsRunning;

    /// <summary>Frames pass until the encode is back, so that the next call does not share the pool with it.</summary>
    [IterationCleanup(Target = nameof(EncodeAsync))]
    public void AwaitDelivery()
    {
        var deadline = DateTime.UtcNow + Limit;
        while (_encoded is null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the encode did not come back");
            _loop.Tick(1f / 60);
            Thread.Sleep(1);
        }
        _encoded = null;
    }
}
