using ScriptFolders = Tilehall.Engine.Scripting.ScriptFolders;
using System.Diagnostics;
using System.Globalization;
using Tilehall.Engine.Audio;

/// <summary>
/// Records a short voice message from the default microphone (circularly, at 8800 Hz) and saves what was captured
/// as a 16-bit PCM WAV file "recordFile{uid}.mp3" (WAV content; the name keeps the extension scripts expect).
/// One recording runs at a time in the whole application. Main thread only.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class RecordVoiceClass
{
    public const int Frequency = 8800;
    private const string FileNameFormat = "recordFile{0}.mp3";

    /// <summary>How long <see cref="StartRecord"/> waits for a microphone to deliver its first sample.</summary>
    internal static TimeSpan s_startTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The clip the microphone records into; after a saved stop, the trimmed recording.</summary>
    public AudioClip? redioclip;

    /// <summary>
    /// Starts recording <paramref name="maxRecordTime"/> seconds (circularly) and blocks until the microphone has
    /// delivered its first sample. False when there is no microphone, it cannot open, or it delivers nothing in time.
    /// </summary>
    public bool StartRecord(int maxRecordTime)
    {
        var devices = Microphone.Devices;
        if (devices is null || devices.Length == 0) return false;
        redioclip = Microphone.Start(null, true, maxRecordTime, Frequency);
        if (redioclip is null) return false;
        var waited = Stopwatch.StartNew();
        while (Microphone.GetPosition(null) < 1)
        {
            if (waited.Elapsed > s_startTimeout)
            {
                Microphone.End(null);
                Tarn.Log.Error($"the microphone delivered nothing in {s_startTimeout.TotalSeconds:0.#} s", nameof(RecordVoiceClass));
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Ends the recording. With <paramref name="isSave"/>, trims the clip to what was captured, writes it to
    /// <paramref name="recordLoclPath"/>/recordFile{uid}.mp3 (replacing any such file) and returns its length in
    /// seconds; otherwise returns 0 and writes nothing. 0 when no recording runs. File-system errors are thrown.
    /// </summary>
    public float StopRecord(long uid, string recordLoclPath, bool isSave)
    {
        if (!Microphone.IsRecording(null)) return 0f;
        int position = Microphone.GetPosition(null);
        Microphone.End(null);
        if (!isSave || redioclip is not { } recorded) return 0f;

        var all = new float[recorded.Samples * recorded.Channels];
        recorded.GetData(all, 0);
        var kept = new float[position * recorded.Channels];
        Array.Copy(all, kept, kept.Length);
        var trimmed = AudioClip.Create(recorded.Name, position, recorded.Channels, recorded.Frequency);
        trimmed.SetData(kept, 0);
        redioclip = trimmed;

        string path = ScriptFolders.Resolve(Path.Combine(recordLoclPath, string.Format(CultureInfo.InvariantCulture, FileNameFormat, uid)), write: true);
        byte[] wav = WavUtility.FromAudioClip(trimmed);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, wav);
        return trimmed.Length;
    }

    /// <summary>Deletes the folder of recordings with everything in it; a missing folder is left alone.</summary>
    public void ClearClipCache(string recordLoclPath)
    {
        if (Directory.Exists(recordLoclPath)) Directory.Delete(recordLoclPath, recursive: true);
    }
}
