/*
 * Drives virtual microphones from the clock field _now, so a test records seconds of audio at once
 * by adding to it. Each test installs its devices with UseDevices, starts a recording, moves the
 * clock and compares the clip with the samples the device was given. Moving the clock alone writes
 * nothing to the clip: a query such as GetPosition or IsRecording, or a tick of the loop, collects
 * the pending audio, so one of them comes before the clip is read. The device list is static state
 * that outlives a test.
 */
using Tilehall.Engine.Audio;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Audio;

/// <summary>Recording from virtual microphones on a clock the test moves.</summary>
public sealed class MicrophoneTests : EngineTest
{
    private double _now = 100;     // any start: the device counts from when it was opened

    /// <summary>
    /// Gives rising values from 0 up to, but not including, 1, so a sample copied to the wrong
    /// place shows in a comparison: Ramp(8000)[4000] is 0.5.
    /// </summary>
    private float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / (float)n).ToArray();

    /// <summary>
    /// The lambda reads the field anew at each call, so a later change to _now reaches microphones
    /// that already exist.
    /// </summary>
    private VirtualMicrophone Mic(string name, float[] samples, int frequency, bool loop = false) =>
        new(name, samples, frequency, loop, () => _now);

    public override void Dispose()
    {
        // Empties the static device list, which would otherwise carry this test's microphones into
        // the next test.
        Microphone.UseDevices([]);
        base.Dispose();
    }

    [Fact]
    public void Devices_ListsTheDevicesInUse_DefaultFirst()
    {
        Microphone.UseDevices([Mic("first", [], 8000), Mic("second", [], 8000)]);
        Assert.Equal(["first", "second"], Microphone.Devices);

        Microphone.UseDevices([]);
        Assert.Empty(Microphone.Devices);
    }

    [Fact]
    public void Recording_FillsTheClipAsTheDeviceDelivers_AndGetPositionFollows()
    {
        var spoken = Ramp(8000);
        Microphone.UseDevices([Mic("mic", spoken, 8000)]);

        var clip = Microphone.Start(null, loop: true, lengthSec: 2, frequency: 8000)!;
        Assert.Equal((16000, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0, Microphone.GetPosition(null));

        // 0.25 s at 8000 Hz makes 2000 samples.
        _now += 0.25;
        Assert.Equal(2000, Microphone.GetPosition("mic"));
        _now += 0.25;
        Loop.Tick(0.25f);                     // the frame loop drains the device too
        Assert.Equal(spoken[..4000], clip.Data[..4000]);
        Assert.Equal(4000, Microphone.GetPosition(null));
        Assert.True(Microphone.IsRecording(null));
    }

    [Fact]
    public void LoopingRecording_WrapsToTheStart_OverwritingTheOldestAudio()
    {
        var spoken = Ramp(12000);
        Microphone.UseDevices([Mic("mic", spoken, 8000)]);
        var clip = Microphone.Start(null, loop: true, lengthSec: 1, frequency: 8000)!;

        // 1.5 s delivers 12000 samples to a clip of 8000: the last 4000 go over the start, and the
        // write position is 12000 − 8000 = 4000.
        _now += 1.5;

        // No frame is ticked here, so this query is what brings the samples into the clip; it must
        // precede the data checks.
        Assert.Equal(4000, Microphone.GetPosition(null));
        Assert.Equal(spoken[8000..12000], clip.Data[..4000]);          // newest, up to the write position
        Assert.Equal(spoken[4000..8000], clip.Data[4000..]);           // the rest of the first lap
    }

    [Fact]
    public void NonLoopingRecording_StopsWhenTheClipIsFull()
    {
        Microphone.UseDevices([Mic("mic", Ramp(20000), 8000)]);
        var clip = Microphone.Start(null, loop: false, lengthSec: 1, frequency: 8000)!;

        // 16000 samples are due, twice what the clip holds. The surplus is dropped, and the
        // position of the ended recording reads 0, not 8000.
        _now += 2;

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Equal(Ramp(20000)[..8000], clip.Data);
    }

    [Fact]
    public void VirtualMicrophone_ResamplesToTheOpenedRate_AndGoesQuietAfterItsSamplesUnlessLooping()
    {
        // Opening at 8 Hz a device whose samples are at 4 Hz puts a midpoint after each sample.
        // The eighth value is 0.3 for both devices: halfway from 0.6 to silence for one, and from
        // 0.6 to the first sample, also 0, for the other.
        float[] spoken = [0f, 0.2f, 0.4f, 0.6f];
        var once = Mic("once", spoken, 4);
        var looping = Mic("looping", spoken, 4, loop: true);
        once.Open(8);
        looping.Open(8);
        // 2 s at 8 Hz makes 16 samples due, which fit the buffers of 32; the device that does not
        // loop has only 4 × 2 = 8 to give.
        _now += 2;
        var a = new float[32];
        var b = new float[32];

        int fromOnce = once.Read(a);
        int fromLooping = looping.Read(b);

        Assert.Equal(8, fromOnce);
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.3f], a[..8]);
        Assert.Equal(16, fromLooping);
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.3f, 0f, 0.1f], b[..10]);
        Assert.Equal(0, once.Read(a));
    }

    [Fact]
    public void End_StopsTheRecording_AndTheClipKeepsWhatWasCaptured()
    {
        var spoken = Ramp(8000);
        Microphone.UseDevices([Mic("mic", spoken, 8000)]);
        var clip = Microphone.Start("mic", loop: true, lengthSec: 1, frequency: 8000)!;
        _now += 0.5;
        // Collects the first half second before End, so the 4000 samples checked below are already
        // in the clip.
        Assert.Equal(4000, Microphone.GetPosition(null));

        Microphone.End("mic");
        _now += 0.25;

        Assert.False(Microphone.IsRecording("mic"));
        Assert.Equal(0, Microphone.GetPosition("mic"));
        Assert.Equal(spoken[..4000], clip.Data[..4000]);
        Assert.All(clip.Data[4000..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void StartingAgain_RestartsIntoANewClip()
    {
        Microphone.UseDevices([Mic("mic", Ramp(8000), 8000)]);
        var first = Microphone.Start(null, true, 1, 8000)!;
        _now += 0.5;
        Assert.Equal(4000, Microphone.GetPosition(null));

        // Starts the same device again without End; the clock has not moved since, so the new
        // position is 0.
        var second = Microphone.Start(null, true, 1, 8000)!;

        Assert.NotSame(first, second);
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Theory]
    [InlineData("nobody", 1, 8000, "Microphone 'nobody' does not exist.")]
    [InlineData(null, 0, 8000, "Microphone.Start: a recording is 1 to 3599 s")]
    [InlineData(null, 3600, 8000, "Microphone.Start: a recording is 1 to 3599 s")]
    [InlineData(null, 1, 0, "Microphone.Start: a recording is 1 to 3599 s")]
    public void Start_RefusesUnknownDevicesAndBadShapes_WithAnError(string? device, int lengthSec, int frequency, string error)
    {
        // A device is present, so the rows with a null name get past the device lookup and are
        // refused for their length or frequency.
        Microphone.UseDevices([Mic("mic", [], 8000)]);

        Assert.Null(Microphone.Start(device, true, lengthSec, frequency));

        Assert.Contains(LogLines, l => l.StartsWith("Error: " + error));
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Start_WithoutAnyDevice_ReturnsNull()
    {
        Microphone.UseDevices([]);
        Assert.Null(Microphone.Start(null, true, 1, 8000));
    }
}
