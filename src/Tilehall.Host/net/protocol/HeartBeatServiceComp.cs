using Tilehall.Engine.Scene;

namespace Tessera.NetClient;

/// <summary>The heartbeat timer, shared by every connection, on the child "HeartBeatServiceComp" of "TSR": a repeating
/// timed call of <see cref="sendHeartBeat"/>, which calls whichever heartbeat service pointed it at itself last. That
/// service leads to a client and its scripts' listeners, so a reset of the scripts destroys this too.</summary>
public class HeartBeatServiceComp : Behaviour, IHoldsScriptCallbacks
{
    public Action? OnSendHeartBeat;

    /// <summary>Named by the repeating timed call.</summary>
    public void sendHeartBeat() => OnSendHeartBeat?.Invoke();

    protected override void OnDestroy()
    {
        CancelInvoke();
        OnSendHeartBeat = null;
    }
}
