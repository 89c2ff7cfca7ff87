using Tessera.NetClient;
using Tilehall.Engine.Loop;

namespace Tilehall.Host.Tests.Net.Support;

/// <summary>A plain client (Json mode) that notes every disconnect it is told of, with the game time, before handling it.</summary>
public class RecordingClient : TesseraClient
{
    public List<int> Disconnects { get; } = [];

    /// <summary>The emitter of the responses, by request id.</summary>
    public IEventEmitter Responses => m_responeEvent;

    public List<float> DisconnectTimes { get; } = [];

    public override void Disconnect(int err)
    {
        Disconnects.Add(err);
        DisconnectTimes.Add(Time.time);
        base.Disconnect(err);
    }
}
