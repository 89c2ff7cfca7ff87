namespace Tilehall.Engine.UI;

/// <summary>A notification with one argument (a toggle's new state, a scroll view's position); see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>? _listeners;

    public void AddListener(Action<T> listener) => _listeners += listener ?? throw new ArgumentNullException(nameof(listener));

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T value) => _listeners?.Invoke(value);
}
