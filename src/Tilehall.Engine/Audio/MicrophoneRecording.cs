namespace Tilehall.Engine.Audio;

/// <summary>One device recording into one clip, circularly or until the clip is full. Main thread only.</summary>
internal sealed class MicrophoneRecording
{
    private readonly float[] _scratch;

    public MicrophoneRecording(IMicrophoneDevice device, AudioClip clip, bool loop)
    {
        Device = device;
        Clip = clip;
        Loop = loop;
        _scratch = new float[Math.Clamp(clip.Frequency / 10, 256, 8192)];
    }

    public IMicrophoneDevice Device { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; }

    /// <summary>The next sample frame to be written: the recording position.</summary>
    public int Position { get; private set; }

    /// <summary>False once ended, or once a non-looping recording has filled its clip.</summary>
    public bool IsRecording { get; private set; } = true;

    /// <summary>Moves everything the device has captured into the clip.</summary>
    public void Pump()
    {
        var data = Clip.Data;
        while (IsRecording)
        {
            int n = Device.Read(_scratch);
            if (n == 0) return;
            int from = 0;
            while (from < n)
            {
                int room = data.Length - Position;
                int take = Math.Min(room, n - from);
                Array.Copy(_scratch, from, data, Position, take);
                from += take;
                Position += take;
                if (Position < data.Length) continue;
                if (!Loop)
                {
                    End();
                    return;
                }
                Position = 0;
            }
        }
    }

    public void End()
    {
        if (!IsRecording) return;
        IsRecording = false;
        Device.Close();
    }
}
