namespace Tilehall.Engine.Audio;

/// <summary>
/// A capture device: a real microphone on the desktop, or a <see cref="VirtualMicrophone"/>. <see cref="Microphone"/>
/// opens it, drains it from the main thread (every frame, and whenever a script asks for the position) and closes it.
/// </summary>
public interface IMicrophoneDevice
{
    /// <summary>The name scripts pick it by; unique among the devices in use.</summary>
    string Name { get; }

    /// <summary>Starts capturing mono samples at <paramref name="frequency"/> Hz; false when the device cannot.</summary>
    bool Open(int frequency);

    /// <summary>Moves captured samples not read yet into <paramref name="into"/> (as many as fit) and returns their count. Never blocks.</summary>
    int Read(Span<float> into);

    /// <summary>Stops capturing; samples not read are dropped. Closing a closed device does nothing.</summary>
    void Close();
}
