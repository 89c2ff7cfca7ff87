using System.Runtime.InteropServices;

namespace Tilehall.Desktop.OpenAl;

/// <summary>
/// The capture part of OpenAL's context API (alc.h), as exported by the system's OpenAL Soft (Debian: libopenal1),
/// with the C names. Nothing here is called unless <see cref="IsAvailable"/> found the library, so a machine without
/// it simply has no capture devices. Everything above this file goes through <see cref="OpenAlMicrophone"/>.
/// </summary>
internal static unsafe partial class Alc
{
    private const string Lib = "libopenal.so.1";

    public const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    public const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    public const int ALC_CAPTURE_SAMPLES = 0x312;
    public const int AL_FORMAT_MONO16 = 0x1101;

    private static readonly Lazy<bool> s_available = new(() => NativeLibrary.TryLoad(Lib, typeof(Alc).Assembly, null, out _));

    /// <summary>Whether the OpenAL library can be loaded on this machine.</summary>
    public static bool IsAvailable => s_available.Value;

    /// <summary>For <see cref="ALC_CAPTURE_DEVICE_SPECIFIER"/> with no device: a list of names, each ended by NUL, the list by a second NUL.</summary>
    [LibraryImport(Lib)] public static partial byte* alcGetString(nint device, int param);
    [LibraryImport(Lib)] public static partial nint alcCaptureOpenDevice(byte* devicename, uint frequency, int format, int buffersize);
    [LibraryImport(Lib)] public static partial byte alcCaptureCloseDevice(nint device);
    [LibraryImport(Lib)] public static partial void alcCaptureStart(nint device);
    [LibraryImport(Lib)] public static partial void alcCaptureStop(nint device);
    [LibraryImport(Lib)] public static partial void alcCaptureSamples(nint device, void* buffer, int samples);
    [LibraryImport(Lib)] public static partial void alcGetIntegerv(nint device, int param, int size, int* values);
}
