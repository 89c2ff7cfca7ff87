using System.Runtime.InteropServices;
using System.Text;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;

namespace Tilehall.Desktop.OpenAl;

/// <summary>A real microphone, captured through OpenAL as 16-bit mono and handed over as floats.</summary>
internal sealed unsafe class OpenAlMicrophone : IMicrophoneDevice
{
    private const int ChunkSamples = 4096;

    private readonly byte[] _nameUtf8;
    private readonly short[] _chunk = new short[ChunkSamples];
    private nint _device;

    private OpenAlMicrophone(string name)
    {
        Name = name;
        _nameUtf8 = Encoding.UTF8.GetBytes(name + "\0");
    }

    public string Name { get; }

    /// <summary>
    /// The capture devices that open, the system's default first. OpenAL lists devices that are not there (a sound
    /// server's default on a machine without a sound card), so each one is opened and closed once to be sure.
    /// Empty when OpenAL is missing.
    /// </summary>
    public static List<OpenAlMicrophone> FindDevices()
    {
        var found = new List<OpenAlMicrophone>();
        if (!Alc.IsAvailable) return found;
        try
        {
            var names = ReadNameList(Alc.alcGetString(0, Alc.ALC_CAPTURE_DEVICE_SPECIFIER));
            if (ReadString(Alc.alcGetString(0, Alc.ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER)) is { } preferred && names.Remove(preferred))
                names.Insert(0, preferred);
            foreach (string name in names)
            {
                var mic = new OpenAlMicrophone(name);
                if (!mic.Open(RecordVoiceClass.Frequency)) continue;
                mic.Close();
                found.Add(mic);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"OpenAL capture is not usable: {ex.Message}");
            found.Clear();
        }
        return found;
    }

    public bool Open(int frequency)
    {
        if (_device != 0 || frequency <= 0) return false;
        fixed (byte* name = _nameUtf8)
            _device = Alc.alcCaptureOpenDevice(name, (uint)frequency, Alc.AL_FORMAT_MONO16, Math.Max(frequency, ChunkSamples));  // a second of slack
        if (_device == 0) return false;
        Alc.alcCaptureStart(_device);
        return true;
    }

    public int Read(Span<float> into)
    {
        if (_device == 0) return 0;
        int available;
        Alc.alcGetIntegerv(_device, Alc.ALC_CAPTURE_SAMPLES, 1, &available);
        int n = Math.Min(Math.Min(available, into.Length), ChunkSamples);
        if (n <= 0) return 0;
        fixed (short* chunk = _chunk) Alc.alcCaptureSamples(_device, chunk, n);
        for (int i = 0; i < n; i++) into[i] = _chunk[i] / 32768f;
        return n;
    }

    public void Close()
    {
        if (_device == 0) return;
        Alc.alcCaptureStop(_device);
        Alc.alcCaptureCloseDevice(_device);
        _device = 0;
    }

    private static string? ReadString(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    private static List<string> ReadNameList(byte* list)
    {
        var names = new List<string>();
        if (list == null) return names;
        while (*list != 0)
        {
            int length = 0;
            while (list[length] != 0) length++;
            names.Add(Encoding.UTF8.GetString(list, length));
            list += length + 1;
        }
        return names;
    }
}
