using System.Diagnostics;
using Tilehall.Desktop.Hosting;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>Whatever the machine has (a microphone, none, no OpenAL at all), a run ends up with a device that records.</summary>
public sealed class MicrophonesTests : IDisposable
{
    public MicrophonesTests()
    {
        EngineLog.Console = null;
        // The loop is created for the effect of its constructor alone; the instance is not kept.
        _ = new EngineLoop();
    }

    public void Dispose() => Microphone.UseDevices([]);

    [Fact]
    public void UseMachines_LeavesADefaultDeviceThatRecords()
    {
        Microphones.UseMachines();

        Assert.NotEmpty(Microphone.Devices);
        AssertRecords();
    }

    [Fact]
    public void TheStandIn_HumsIntoTheRecording()
    {
        Microphones.UseStandIn();

        Assert.Equal([Microphones.StandInName], Microphone.Devices);
        var clip = AssertRecords();
        // The threshold tells a hum from a silent buffer.
        Assert.Contains(clip.Data, s => Math.Abs(s) > 0.01f);
    }

    private static AudioClip AssertRecords()
    {
        // At 8800 samples a second, position 800 is about 0.09 s of sound. Null asks for the
        // default device.
        var clip = Microphone.Start(null, loop: true, lengthSec: 1, frequency: 8800);
        Assert.NotNull(clip);
        var waited = Stopwatch.StartNew();
        while (Microphone.GetPosition(null) < 800 && waited.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        Assert.True(Microphone.GetPosition(null) >= 800, "the microphone delivered under 0.1 s of sound in 5 s");
        Microphone.End(null);
        return clip!;
    }
}
