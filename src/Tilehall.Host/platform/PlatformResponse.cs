using Tilehall.Engine.Scene;

/// <summary>
/// The string entry point of native results: native code sends its message to <see cref="OnMessage"/> on the
/// object "Response", and it goes to the one script callback set with <see cref="OnReceiveMessage"/>.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class PlatformResponse : Component
{
    private Action<string>? m_onMessage;

    public void OnReceiveMessage(Action<string>? callback) => m_onMessage = callback;

    public void OnMessage(string msg)
    {
        if (m_onMessage is not null) m_onMessage(msg);
    }

    // Lets go of the script's callback with the component, so that the script environment can be disposed.
    protected override void OnDestroy() => m_onMessage = null;
}
