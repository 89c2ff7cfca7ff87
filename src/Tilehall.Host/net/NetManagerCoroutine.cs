using System.Collections;
using Tilehall.Engine.Http;
using Tilehall.Engine.Scene;

/// <summary>
/// Runs the HTTP requests of <see cref="NetManagerCS"/> as routines and hands each finished one to its callback; on the
/// child "NetCoroutine" of "TSR", shared by every client. When its routines end early (destroyed, which a reset of the
/// scripts does, or deactivated) the requests still running are aborted: no callback, no connection left open.
/// </summary>
public class NetManagerCoroutine : Behaviour, IHoldsScriptCallbacks
{
    private readonly HashSet<HttpDownload> _pending = new();

    /// <summary>Starts the request (<paramref name="start"/> runs at once, or never when this cannot run routines)
    /// and calls <paramref name="cb"/> with it when it is done.</summary>
    public void Send(Func<HttpDownload> start, Action<HttpDownload>? cb) => StartRoutine(Deliver(start, cb));

    private IEnumerator Deliver(Func<HttpDownload> start, Action<HttpDownload>? cb)
    {
        var request = start();
        _pending.Add(request);
        yield return request;
        _pending.Remove(request);
        cb?.Invoke(request);
    }

    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) AbortPending();     // deactivated: the routines stop
    }

    protected override void OnDestroy() => AbortPending();

    private void AbortPending()
    {
        foreach (var request in _pending) request.Abort();
        _pending.Clear();
    }
}
