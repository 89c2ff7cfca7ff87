namespace Tilehall.Engine.UI;

/// <summary>
/// A notification without arguments (a button's click). Listeners run in the order added; removing takes out the
/// last equal listener; adding or removing while it fires affects the next firing. An exception stops the firing.
/// </summary>
public sealed class UIEvent
{
    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener ?? throw new ArgumentNullException(nameof(listener));

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke() => _listeners?.Invoke();
}
