using Tilehall.Engine.Log;

namespace Tilehall.Engine.Audio;

/// <summary>
/// Recording from capture devices into clips. A device name of null or "" means the default device (the first one).
/// The clip is mono at the asked rate and <c>lengthSec</c> long; a looping recording wraps around to its start when it
/// reaches the end, a non-looping one stops there. Main thread only: captured samples are moved into the clip once
/// per frame and whenever <see cref="GetPosition"/>, <see cref="IsRecording"/> or <see cref="End"/> is called.
/// </summary>
public static class Microphone
{
    /// <summary>Longest recording, as on phones (one hour less a second).</summary>
    public const int MaxLengthSec = 3599;
    public const int MaxFrequency = 192000;

    private static readonly List<IMicrophoneDevice> s_devices = new();
    private static readonly Dictionary<IMicrophoneDevice, MicrophoneRecording> s_recordings = new();

    /// <summary>The names of the capture devices, default first; a new array each call.</summary>
    public static string[] Devices => s_devices.Select(d => d.Name).ToArray();

    /// <summary>Replaces the capture devices (the desktop's real ones, or virtual ones); running recordings end.</summary>
    public static void UseDevices(IEnumerable<IMicrophoneDevice> devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        EndAll();
        s_devices.Clear();
        foreach (var d in devices)
        {
            if (s_devices.Any(o => o.Name == d.Name)) throw new ArgumentException($"two microphones are named '{d.Name}'", nameof(devices));
            s_devices.Add(d);
        }
    }

    /// <summary>
    /// Starts recording on <paramref name="deviceName"/> into a new clip of <paramref name="lengthSec"/> seconds at
    /// <paramref name="frequency"/> Hz, restarting a recording already running there. Null (and a logged error) when
    /// the device is unknown, cannot open, or the length or rate is out of range.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var device = Find(deviceName);
        if (device is null)
        {
            EngineLog.Error($"Microphone '{deviceName}' does not exist.");
            return null;
        }
        if (lengthSec is <= 0 or > MaxLengthSec || frequency is <= 0 or > MaxFrequency)
        {
            EngineLog.Error($"Microphone.Start: a recording is 1 to {MaxLengthSec} s at 1 to {MaxFrequency} Hz, not {lengthSec} s at {frequency} Hz.");
            return null;
        }
        End(device);
        if (!device.Open(frequency))
        {
            EngineLog.Error($"Microphone '{device.Name}' could not be opened at {frequency} Hz.");
            return null;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        s_recordings[device] = new MicrophoneRecording(device, clip, loop);
        return clip;
    }

    /// <summary>Where the recording writes next, in sample frames of its clip; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        var recording = Recording(deviceName);
        if (recording is null) return 0;
        recording.Pump();
        return recording.IsRecording ? recording.Position : 0;
    }

    public static bool IsRecording(string? deviceName)
    {
        var recording = Recording(deviceName);
        if (recording is null) return false;
        recording.Pump();
        return recording.IsRecording;
    }

    /// <summary>Stops recording on <paramref name="deviceName"/>; the clip keeps what was captured.</summary>
    public static void End(string? deviceName)
    {
        if (Find(deviceName) is { } device) End(device);
    }

    /// <summary>Moves captured samples into the clips; the frame loop calls it once per frame.</summary>
    internal static void Update()
    {
        foreach (var recording in s_recordings.Values) recording.Pump();
    }

    internal static void EndAll()
    {
        foreach (var recording in s_recordings.Values) recording.End();
        s_recordings.Clear();
    }

    private static void End(IMicrophoneDevice device)
    {
        if (s_recordings.Remove(device, out var recording)) recording.End();
    }

    private static IMicrophoneDevice? Find(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return s_devices.Count > 0 ? s_devices[0] : null;
        foreach (var d in s_devices)
            if (d.Name == deviceName) return d;
        return null;
    }

    private static MicrophoneRecording? Recording(string? deviceName) =>
        Find(deviceName) is { } device && s_recordings.TryGetValue(device, out var r) ? r : null;
}
