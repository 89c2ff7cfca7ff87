using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// The package reader of one connection: a channel handle whose received binary frames are cut into whole
/// packages (header and body), each handed in order to the protocol (lent where it lies) or to the callback of
/// <see cref="onMessageProcesser"/> (in an array of its own), whichever was set last.
/// </summary>
public class Transporter : NetWebSocket
{
    public const int HeadLength = PackageHeader.Size;

    private readonly PackageReader m_reader = new();
    private Action<byte[]>? messageProcesser;
    // The protocol's own processor, which reads each package where it lies (no array per package); either this or
    // messageProcesser is set, whichever was set last.
    private PackageProcessor? inPlaceProcesser;
    private Action<byte[], int>? m_onFrame;

    /// <summary>0 until <see cref="connect"/>; <see cref="TransportState.closed"/> once stopped.</summary>
    public TransportState transportState { get; private set; }

    /// <summary>Told of bytes that can never become a package (the stream is out of step); the reader has stopped.
    /// Without it the error goes to the caller of <see cref="onData"/>.</summary>
    internal Action<ProtocolException>? badBytes;

    public void onMessageProcesser(Action<byte[]>? processer)
    {
        messageProcesser = processer;
        inPlaceProcesser = null;
    }

    /// <summary>A processor that reads the package (a segment of the received frame) during the call only.</summary>
    internal delegate void PackageProcessor(ArraySegment<byte> package);

    internal void OnPackagesInPlace(PackageProcessor? processer)
    {
        inPlaceProcesser = processer;
        messageProcesser = null;
    }

    /// <summary>Closes the channel's socket, starts reading afresh and opens the channel on <paramref name="url"/>.</summary>
    public void connect(string url)
    {
        Close();
        m_reader.Clear();
        transportState = TransportState.readHead;
        m_webSocket.OnDataInPlace(m_onFrame ??= (bytes, length) => processBytes(bytes, 0, length));
        m_webSocket.OnBadData(OnOversizedMessage);
        Open(url);
    }

    public void onData(byte[] data) => processBytes(data, 0, data.Length);

    /// <summary>Reads the bytes from <paramref name="offset"/> up to <paramref name="limit"/> (exclusive). Ignored once
    /// stopped; a package that stops the reader ends the reading, and the bytes after it are not looked at.</summary>
    public void processBytes(byte[] bytes, int offset, int limit)
    {
        if (transportState is not (TransportState.readHead or TransportState.readBody)) return;
        try
        {
            if (inPlaceProcesser is { } inPlace)
            {
                int at = offset;
                while (transportState != TransportState.closed && m_reader.TryReadInPlace(bytes, ref at, limit, out var package))
                {
                    Tarn.ScriptProfiler.CountMessage();
                    inPlace(package);
                }
            }
            else
            {
                var rest = (ReadOnlySpan<byte>)bytes.AsSpan(offset, limit - offset);
                while (transportState != TransportState.closed && m_reader.TryRead(ref rest, out var package))
                    messageProcesser?.Invoke(package);
            }
        }
        catch (ProtocolException e)
        {
            transportState = TransportState.closed;
            if (badBytes is null) throw;
            badBytes(e);
            return;
        }
        if (transportState != TransportState.closed)
            transportState = m_reader.BufferedCount >= HeadLength ? TransportState.readBody : TransportState.readHead;
    }

    private void OnOversizedMessage(string why)
    {
        if (transportState == TransportState.closed) return;
        transportState = TransportState.closed;
        var e = new ProtocolException(ProtocolErrorKind.PackageTooLarge);
        if (badBytes is null) throw e;
        badBytes(e);
    }

    /// <summary>Stops reading; the socket is not touched.</summary>
    public void stop() => transportState = TransportState.closed;
}
