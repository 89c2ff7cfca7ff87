/*
 * Checks how RecordVoiceClass captures, trims, saves and clears voice recordings, with a scripted
 * microphone instead of real hardware. A test hands samples to Speak, which installs the device on
 * a fresh FastClock, then starts a recording, calls WaitUntilSpoken so the write position stands
 * still, and only then stops and inspects the result. WaitUntilSpoken depends on that order,
 * because its clock counts from the device's first read. Saved files are read back byte by byte,
 * through WavUtility or through Soxi. The device list and the start timeout are static state, so
 * Dispose resets them after each test.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tilehall.Engine.Audio;

namespace Tilehall.Host.Tests.Audio;

/// <summary>
/// Recording from a virtual microphone that hears its samples a thousand times faster than real time: recordings take
/// milliseconds, and since the device delivers its samples once and then falls quiet, what is captured is exact.
/// </summary>
public sealed class RecordVoiceClassTests : AudioWorld
{
    /// <summary>
    /// The sample rate behind the sums below: the first test expects 8800, so 22000 samples last
    /// 2.5 s and 4400 last 0.5 s.
    /// </summary>
    private const int Rate = RecordVoiceClass.Frequency;

    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's recordings.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tilehall-voice-").FullName;
    private readonly TimeSpan _savedTimeout = RecordVoiceClass.s_startTimeout;
    private readonly RecordVoiceClass _recorder = new();

    public RecordVoiceClassTests() => Tilehall.Engine.Loop.Application.PersistentDataPath = _folder;

    /// <summary>
    /// Takes the virtual device away and restores the timeout before the base class destroys the
    /// scene and stops capturing the log.
    /// </summary>
    public override void Dispose()
    {
        Microphone.UseDevices([]);
        RecordVoiceClass.s_startTimeout = _savedTimeout;
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
        base.Dispose();
    }

    /// <summary>
    /// Not created here: tests that save rely on StopRecord making it, and others assert that it is
    /// still absent.
    /// </summary>
    private string VoiceFolder => Path.Combine(_folder, "voice");

    /// <summary>Distinct levels per sample, so any misplaced sample shows.</summary>
    private static float[] Spoken(int samples) => Enumerable.Range(0, samples).Select(i => (i % 2000 - 1000) / 1000f).ToArray();

    /// <summary>
    /// Capture seconds per real second: 2.5 s of speech passes in 2.5 ms.
    /// </summary>
    private const double Speed = 1000;
    private FastClock _clock = new();
    private double _spokenSeconds;

    /// <summary>
    /// Replaces the device list with one microphone that says the samples once. Call it before
    /// starting a recording.
    /// </summary>
    private void Speak(float[] samples)
    {
        // A reused clock would keep the first read of the previous device, and the wait would then
        // end too early.
        _clock = new FastClock();
        _spokenSeconds = samples.Length / (double)Rate;
        Microphone.UseDevices([new VirtualMicrophone("virtual", samples, Rate, loop: false, _clock.Now)]);
    }

    // Waits until the device has said everything (it is quiet after that), then checks where the recording stands.
    private void WaitUntilSpoken(int expectedPosition)
    {
        while (_clock.SinceFirstRead < _spokenSeconds + 0.1) Thread.Sleep(1);
        // The position counts within the recording buffer, so it wraps: 13200 samples into a
        // buffer of 8800 leave it at 4400.
        Assert.Equal(expectedPosition, Microphone.GetPosition(null));
    }

    /// <summary>Real time a thousand times faster. The device reads it first when it opens, so time since that read is capture time.</summary>
    private sealed class FastClock
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private double? _first;

        public double Now()
        {
            double now = _watch.Elapsed.TotalSeconds * Speed;
            // Only the first read sets the origin; later reads leave it alone.
            _first ??= now;
            return now;
        }

        /// <summary>
        /// Stays 0 until a device has read the clock, so waiting without a started recording would
        /// never end.
        /// </summary>
        public double SinceFirstRead => _first is { } first ? _watch.Elapsed.TotalSeconds * Speed - first : 0;
    }

    [Fact]
    public void TwoAndAHalfSeconds_SaveAsAMonoWav_ThatSoxReads()
    {
        var spoken = Spoken(22000);
        Speak(spoken);

        Assert.True(_recorder.StartRecord(10));
        WaitUntilSpoken(22000);
        float seconds = _recorder.StopRecord(1001, VoiceFolder, isSave: true);

        Assert.Equal(2.5f, seconds);
        string file = Path.Combine(VoiceFolder, "recordFile1001.mp3");
        var wav = File.ReadAllBytes(file);
        // A 44-byte header, then two bytes for each 16-bit mono sample: 44044 bytes.
        Assert.Equal(44 + 22000 * 2, wav.Length);
        // The file is named .mp3, but its content must be recognised as WAV.
        Assert.Equal(("wav", "1", "8800", "16", "22000", "2.500000"),
            (Soxi.Read("-t", file), Soxi.Read("-c", file), Soxi.Read("-r", file), Soxi.Read("-b", file), Soxi.Read("-s", file), Soxi.Read("-D", file)));
        Assert.Equal("Signed Integer PCM", Soxi.Read("-e", file));
        // Spot checks at 0, 997, 1994 and so on up to 21934, which fall at different points of the
        // 2000-sample level pattern.
        for (int i = 0; i < spoken.Length; i += 997)
            Assert.Equal(WavUtility.ToInt16(spoken[i]), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)));
        Assert.Equal((22000, 1, 8800), (_recorder.redioclip!.Samples, _recorder.redioclip.Channels, _recorder.redioclip.Frequency));
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void ARecordingThatWrapped_SavesTheStartOfTheBuffer_UpToTheWritePosition()
    {
        var spoken = Spoken(Rate * 3 / 2);             // 1.5 s into a 1 s buffer
        Speak(spoken);

        Assert.True(_recorder.StartRecord(1));
        WaitUntilSpoken(Rate / 2);
        float seconds = _recorder.StopRecord(7, VoiceFolder, isSave: true);

        Assert.Equal(0.5f, seconds);
        var clip = WavUtility.ToAudioClip(Path.Combine(VoiceFolder, "recordFile7.mp3"))!;
        // The second lap overwrote the first 4400 samples, so the clip must match the speech from
        // sample 8800 on. Multiplying by 32768 turns its levels back into 16-bit values.
        Assert.Equal(Rate / 2, clip.Samples);
        // The newest half second, from the buffer's start to where the recording stopped.
        for (int i = 0; i < clip.Samples; i += 101)
            Assert.Equal(WavUtility.ToInt16(spoken[Rate + i]), (short)Math.Round(clip.Data[i] * 32768));
    }

    [Fact]
    public void ARecordingThatWrappedExactlyToItsStart_SavesAnEmptyWav_AndReturnsZero()
    {
        Speak(Spoken(Rate));                           // exactly one full 1 s buffer
        // Started directly: the device may have said it all before StartRecord's wait first sees the position.
        _recorder.redioclip = Microphone.Start(null, true, 1, Rate);
        // After 8800 samples in a buffer of 8800 the position is back at 0, so trimming to it
        // leaves no samples and a file of the bare header.
        WaitUntilSpoken(0);
        Assert.True(Microphone.IsRecording(null));

        Assert.Equal(0f, _recorder.StopRecord(3, VoiceFolder, isSave: true));

        string file = Path.Combine(VoiceFolder, "recordFile3.mp3");
        Assert.Equal(44, new FileInfo(file).Length);
        Assert.Equal("0", Soxi.Read("-s", file));
        Assert.Equal(0, _recorder.redioclip!.Samples);
    }

    [Fact]
    public void StopWithoutSaving_ReturnsZero_AndWritesNothing()
    {
        Speak(Spoken(4400));
        Assert.True(_recorder.StartRecord(10));
        WaitUntilSpoken(4400);

        Assert.Equal(0f, _recorder.StopRecord(1, VoiceFolder, isSave: false));

        Assert.False(Directory.Exists(VoiceFolder));
        // 88000 samples, the whole 10 s buffer, although only 4400 were spoken.
        Assert.Equal(10 * Rate, _recorder.redioclip!.Samples);    // the untrimmed recording
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void SavingAgainUnderTheSameUid_ReplacesTheFile()
    {
        Speak(Spoken(8800));
        _recorder.StartRecord(10);
        WaitUntilSpoken(8800);
        _recorder.StopRecord(5, VoiceFolder, true);

        // The second message is shorter on purpose: leftovers of the first file would keep it at
        // 17644 bytes instead of 8844.
        Speak(Spoken(4400));
        _recorder.StartRecord(10);
        WaitUntilSpoken(4400);
        _recorder.StopRecord(5, VoiceFolder, true);

        Assert.Equal(44 + 4400 * 2, new FileInfo(Path.Combine(VoiceFolder, "recordFile5.mp3")).Length);
    }

    [Fact]
    public void WithoutAMicrophone_StartFails_AndStopReturnsZeroAndWritesNothing()
    {
        Microphone.UseDevices([]);

        Assert.False(_recorder.StartRecord(10));
        Assert.Equal(0f, _recorder.StopRecord(1, VoiceFolder, true));
        Assert.False(Directory.Exists(VoiceFolder));
    }

    [Fact]
    public void AMicrophoneThatNeverDelivers_FailsTheStart_AfterTheWait()
    {
        RecordVoiceClass.s_startTimeout = TimeSpan.FromMilliseconds(50);
        // The device exists and opens but has no samples, unlike the test above, where there is no
        // device.
        Speak([]);

        Assert.False(_recorder.StartRecord(10));

        // A failed start must not leave the microphone running.
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(Errors, e => e.Contains("[RecordVoiceClass]the microphone delivered nothing in"));
    }

    [Fact]
    public void ClearClipCache_DeletesTheFolderOfRecordings_AndIgnoresAMissingOne()
    {
        // A file in a subfolder shows that the deletion is recursive.
        Directory.CreateDirectory(Path.Combine(VoiceFolder, "deeper"));
        File.WriteAllBytes(Path.Combine(VoiceFolder, "deeper", "recordFile1.mp3"), [1, 2, 3]);

        _recorder.ClearClipCache(VoiceFolder);
        Assert.False(Directory.Exists(VoiceFolder));

        // The second call finds no folder and must not throw; the parent folder has to survive
        // both.
        _recorder.ClearClipCache(VoiceFolder);
        Assert.True(Directory.Exists(_folder));
    }
}
