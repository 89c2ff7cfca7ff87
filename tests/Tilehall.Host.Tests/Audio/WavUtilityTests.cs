/*
 * Checks turning audio clips into WAV bytes and back, and loading a WAV as a built-in resource.
 * The writing tests compare header fields and samples with values worked out by hand; the reading
 * tests feed the converter files rewritten by the sox command line tool, damaged bytes, or a
 * missing path. Bad input is expected to give null plus a logged error rather than an exception,
 * so those tests look at both the result and the captured log. The fixture sets process-wide
 * engine paths, and xUnit builds a fresh instance, with its own temporary folder, per test case.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Audio;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Audio;

public sealed class WavUtilityTests : IDisposable
{
    /// <summary>
    /// Unique per test case, so the fixed names such as source.wav and converted.wav cannot collide
    /// between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tilehall-wav-").FullName;
    private readonly EngineLogCapture _log = new();

    public WavUtilityTests() => Tilehall.Engine.Loop.Application.PersistentDataPath = _folder;

    /// <summary>
    /// The log capture ends before the folder is deleted recursively, which removes whatever files
    /// the test left there.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Three mono samples of two bytes make 6 data bytes, so the RIFF size is 36 + 6 = 42 (2A) and
    /// the byte rate 8800 × 2 = 17600 (44C0). Numbers are little-endian: 0.5 becomes 16384, stored
    /// as 00 40, and −1 becomes −32767, stored as 01 80.
    /// </summary>
    [Fact]
    public void FromAudioClip_WritesTheRecordingLayout()
    {
        var clip = AudioClip.Create("voice", 3, 1, 8800, [0f, 0.5f, -1f]);

        var wav = WavUtility.FromAudioClip(clip);

        Assert.Equal(
            "52494646" + "2A000000" + "57415645" + "666D7420" + "10000000" + "0100" + "0100" + "60220000" + "C0440000" + "0200" + "1000"
            + "64617461" + "06000000" + "0000" + "0040" + "0180",
            Convert.ToHexString(wav));
    }

    /// <summary>
    /// The length given to Create counts frames, not single samples: 5 frames × 2 channels × 2
    /// bytes = 20 data bytes. Offset 4 holds the RIFF size, 28 the byte rate (4 bytes a frame) and
    /// 40 the data size.
    /// </summary>
    [Fact]
    public void FromAudioClip_OfAStereoClip_CountsBothChannelsInTheSizes()
    {
        var wav = WavUtility.FromAudioClip(AudioClip.Create("stereo", 5, 2, 44100));

        Assert.Equal(44 + 20, wav.Length);
        Assert.Equal(36u + 20, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(20u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(44100u * 4, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28)));
    }

    // Samples given by their float bits where the float product f × 32767 lands exactly on a half.
    [Theory]
    [InlineData(0x00000000, 0)]
    [InlineData(0x3F800000, 32767)]        // 1
    [InlineData(unchecked((int)0xBF800000), -32767)]   // −1
    [InlineData(0x3FC00000, 32767)]        // 1.5, limited
    [InlineData(unchecked((int)0xC0000000), -32767)]   // −2, limited
    [InlineData(0x7FC00000, 0)]            // NaN
    [InlineData(0x3F000000, 16384)]        // 0.5: 16383.5 → even
    [InlineData(0x3EFFFC00, 16382)]        // 16382.5 → even, down
    [InlineData(0x38A00140, 2)]            // 2.5 → 2
    [InlineData(unchecked((int)0xB8A00140), -2)]       // −2.5 → −2
    [InlineData(0x3B490192, 100)]          // 100.5 → 100
    public void Samples_AreScaledBy32767_AndRoundedHalfToEven(int floatBits, short expected)
    {
        float f = BitConverter.Int32BitsToSingle(floatBits);
        var wav = WavUtility.FromAudioClip(AudioClip.Create("one", 1, 1, 8800, [f]));
        // The header takes 44 bytes, so the single sample starts right there.
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
    }

    /// <summary>
    /// The 16-bit file written first limits the precision, so wider encodings get the same
    /// tolerance of one 16-bit step; 8-bit output gets one of its own coarser steps, 1/128. The
    /// extra 1e-4 absorbs rounding and scaling differences.
    /// </summary>
    [Theory]
    [InlineData("-b 8 -e unsigned-integer", 1, 1 / 128f)]
    [InlineData("-b 16 -e signed-integer", 2, 1 / 32768f)]
    [InlineData("-b 24 -e signed-integer", 2, 1 / 32768f)]
    [InlineData("-b 32 -e signed-integer", 1, 1 / 32768f)]
    [InlineData("-b 32 -e floating-point", 2, 1 / 32768f)]
    [InlineData("-b 64 -e floating-point", 1, 1 / 32768f)]
    [InlineData("-b 16 -e signed-integer", 4, 1 / 32768f)]        // more than two channels: sox writes the extensible header
    public void ToAudioClip_ReadsTheEncodingsSoxWrites(string encoding, int channels, float tolerance)
    {
        int frames = 441;
        // Samples are interleaved, so one sine runs across the channels and neighbouring channels
        // differ; a reader that mixed up channels would not match. The 0.9 keeps the peaks clear
        // of the limiter.
        var samples = Enumerable.Range(0, frames * channels).Select(i => MathF.Sin(i * 0.05f) * 0.9f).ToArray();
        string source = Path.Combine(_folder, "source.wav");
        File.WriteAllBytes(source, WavUtility.FromAudioClip(AudioClip.Create("s", frames, channels, 22050, samples)));
        string converted = Path.Combine(_folder, "converted.wav");
        // Without --no-dither sox may add noise when it lowers the bit depth, which could push
        // samples outside the tolerance.
        RunSox(["--no-dither", source, .. encoding.Split(' '), converted]);

        var clip = WavUtility.ToAudioClip(converted)!;

        // The clip takes its name from the file name without extension, and Samples is the frame
        // count per channel, not the length of Data.
        Assert.Equal(("converted", frames, channels, 22050), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        for (int i = 0; i < samples.Length; i++)
            Assert.InRange(clip.Data[i], samples[i] - tolerance - 1e-4f, samples[i] + tolerance + 1e-4f);
    }

    // What exactly is wrong is the engine decoder's to say (and its tests'): here, that it is logged and gives null.
    [Theory]
    [InlineData("")]
    [InlineData("52494646 00000000 41564920")]                                                     // RIFF … AVI
    [InlineData("52494646 24000000 57415645 666D7420 10000000 0100")]                              // fmt cut short
    [InlineData("52494646 24000000 57415645 666D7420 10000000 0100 0000 44AC0000 88580100 0200 1000 64617461 00000000")] // zero channels
    public void ToAudioClip_OfBadBytes_ReturnsNull_AndLogsWhatIsWrong(string hex)
    {
        // FromHexString rejects spaces, so the grouping in the test data is removed first; the
        // empty case becomes an empty array.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));

        Assert.Null(WavUtility.ToAudioClip(bytes, "bad"));

        _log.AssertOneError("", "cannot read WAV data 'bad': ");
    }

    [Fact]
    public void ToAudioClip_SkipsUnknownChunks_AndRefusesACutRecording()
    {
        var wav = new List<byte>(WavUtility.FromAudioClip(AudioClip.Create("v", 4, 1, 8000, [0.5f, -0.5f, 0.25f, 0f])));
        // Offset 36 lies after the 12-byte RIFF header and the 24-byte fmt chunk, just before the
        // data chunk. The inserted chunk declares 3 bytes but occupies 4, so a reader that ignores
        // the padding byte would look for the next chunk one byte too early.
        wav.InsertRange(36, Encoding.ASCII.GetBytes("LIST").Concat(new byte[] { 3, 0, 0, 0, 1, 2, 3, 0 }));   // odd size, padded
        var bytes = wav.ToArray();

        var clip = WavUtility.ToAudioClip(bytes, "listed")!;
        // Exact equality holds because rounding on writing meets a divisor of 32768 on reading:
        // 0.25 × 32767 = 8191.75 is stored as 8192, and 8192 / 32768 is 0.25 again.
        Assert.Equal([0.5f, -0.5f, 0.25f, 0f], clip.Data);

        // The data chunk still declares 8 bytes while 5 remain.
        Assert.Null(WavUtility.ToAudioClip(bytes[..^3], "cut"));
        _log.AssertOneError("", "cannot read WAV data 'cut': ");
    }

    /// <summary>
    /// Null and a shorter clip are both accepted for a prefix; an exception fails the test. A clip
    /// that is returned must hold the whole frames present: at 51 bytes, (51 − 44) / 4 gives 1
    /// frame, and the 3 spare bytes do not count.
    /// </summary>
    [Fact]
    public void ToAudioClip_OfEveryPrefixOfAFile_ReadsOrRefuses_WithoutThrowing()
    {
        var wav = WavUtility.FromAudioClip(AudioClip.Create("v", 20, 2, 8000));
        for (int n = 0; n < wav.Length; n++)
        {
            var clip = WavUtility.ToAudioClip(wav[..n], "prefix");
            if (clip is not null) Assert.Equal((n - 44) / 4, clip.Samples);
        }
    }

    [Fact]
    public void ToAudioClip_OfAMissingFile_ReturnsNull_AndLogs()
    {
        // The overload taking a path reports a failed read with its own message, unlike the one
        // for bad bytes.
        Assert.Null(WavUtility.ToAudioClip(Path.Combine(_folder, "nope.mp3")));
        _log.AssertOneError("", "cannot read the WAV file");
    }

    [Fact]
    public void BuiltinResources_LoadWavFilesAsClips_ByPathWithoutExtension()
    {
        // Root is shared by the process, so it is put back in the finally block even when an
        // assertion fails; otherwise later tests would look for resources in a deleted folder.
        string saved = BuiltinResources.Root!;
        try
        {
            Directory.CreateDirectory(Path.Combine(_folder, "Audio"));
            File.WriteAllBytes(Path.Combine(_folder, "Audio", "tone.wav"), WavUtility.FromAudioClip(AudioClip.Create("x", 8, 1, 8000)));
            BuiltinResources.Root = _folder;
            Tilehall.Engine.Assets.Codecs.AssetLoaders.RegisterDefaults();

            var clip = BuiltinResources.Load<AudioClip>("Audio/tone");

            // The clip was written under the name "x", which the WAV does not carry; the loaded
            // name comes from the resource path.
            Assert.Equal(("tone", 8), (clip!.Name, clip.Samples));
            Assert.Null(BuiltinResources.Load<AudioClip>("Audio/none"));
        }
        finally
        {
            BuiltinResources.Root = saved;
        }
    }

    /// <summary>
    /// Needs sox on the search path. Arguments go through ArgumentList, so paths with spaces need
    /// no quoting.
    /// </summary>
    private static void RunSox(string[] arguments)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("sox did not start");
        // Standard error is drained before waiting: if sox filled the pipe while this side only
        // waited, neither process would go on.
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"sox {string.Join(' ', arguments)}: {stderr}");
    }
}
