using Tilehall.Engine.Scene;

namespace Tessera.NetClient;

/// <summary>
/// Heartbeats of one connection: one sent every interval by the shared timer component, a time-out reported when
/// nothing has been received for more than two intervals, and <see cref="SignalIntensity"/>, the mean round trip of
/// the last five heartbeats in milliseconds.
/// </summary>
public class HeartBeatService
{
    private const int Samples = 5;

    /// <summary>The clock of receive times and round trips. UTC, so that a change of the local clock's offset (summer
    /// time) cannot fake a time-out or hide one.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    private readonly int interval;
    private readonly Protocol protocol;
    private readonly HeartBeatServiceComp heartBeatServiceComp;
    private readonly List<double> m_pingPong = new(Samples + 1);
    private DateTime lastTime = DateTime.MinValue;
    private DateTime sendTime;

    /// <param name="interval">Seconds between heartbeats; less than 1 sends none and detects no time-out.</param>
    public HeartBeatService(int interval, Protocol protocol)
    {
        // Saturated: an interval beyond the range of milliseconds must not wrap into a negative one, which would switch heartbeats off.
        this.interval = (int)Math.Clamp(interval * 1000L, int.MinValue, int.MaxValue);
        this.protocol = protocol;
        heartBeatServiceComp = (HeartBeatServiceComp)Common.AddTSRSceneObject("HeartBeatServiceComp", "Tessera.NetClient.HeartBeatServiceComp");
        heartBeatServiceComp.OnSendHeartBeat = OnSendHeartBeat;
    }

    /// <summary>Mean of the last five round trips in whole milliseconds; 0 until the first sample.</summary>
    public int SignalIntensity { get; private set; }

    private static DateTime Now => Clock.GetUtcNow().UtcDateTime;

    public void start()
    {
        sendTime = Now;
        if (interval < 1000) return;
        float seconds = interval / 1000f;
        heartBeatServiceComp.InvokeRepeating(nameof(HeartBeatServiceComp.sendHeartBeat), seconds, seconds);
    }

    /// <summary>Cancels every repeating call of the shared timer.</summary>
    public void stop()
    {
        if (!EngineObject.IsNull(heartBeatServiceComp)) heartBeatServiceComp.CancelInvoke();
    }

    public void resetTimeout(HeartBeatRecvType recvType)
    {
        if (recvType == HeartBeatRecvType.HeartBeat) ComputePingPong();
        lastTime = Now;
    }

    /// <summary>Each timer call: a time-out when the last receipt is more than two intervals old, else a heartbeat.
    /// Before anything has been received since the handshake answer, the first call reports the time-out.</summary>
    public void OnSendHeartBeat()
    {
        var now = Now;
        long elapsed = (long)(now - lastTime).TotalMilliseconds;
        if (elapsed > 2L * interval)
        {
            stop();
            protocol.getTesseraClient().Disconnect(NetError.TimeOut);
            return;
        }
        sendTime = now;
        protocol.send(PackageType.PKG_HEARTBEAT);
    }

    /// <summary>A heartbeat now; its answer's round trip counts from the last timer heartbeat, or from now when there is
    /// no timer (there is no timer heartbeat to count from, and a round trip from the start of time means nothing).</summary>
    public void ImmediateSend()
    {
        lastTime = Now;
        if (interval < 1000) sendTime = lastTime;
        protocol.send(PackageType.PKG_HEARTBEAT);
    }

    public void ComputePingPong()
    {
        m_pingPong.Add((Now - sendTime).TotalMilliseconds);
        if (m_pingPong.Count > Samples) m_pingPong.RemoveAt(0);
        double sum = 0;
        foreach (double sample in m_pingPong) sum += sample;
        SignalIntensity = (int)(sum / m_pingPong.Count);
    }

    public enum HeartBeatRecvType
    {
        HeartBeat = 0,
        OtherMsg = 1,
    }
}
