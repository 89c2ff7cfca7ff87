/// <summary>One event with an ordered listener list, driven with untyped values (listeners and arguments).</summary>
public interface IEventAction
{
    /// <summary>Adds a listener that is removed after its first successful call.</summary>
    /// <exception cref="InvalidCastException"><paramref name="oListener"/> is not a listener of this action's kind.</exception>
    void Once(object? oListener);

    /// <summary>Adds a listener for good.</summary>
    /// <exception cref="InvalidCastException"><paramref name="oListener"/> is not a listener of this action's kind.</exception>
    void On(object? oListener);

    /// <summary>Removes one registration of the listener, a once registration first.</summary>
    /// <exception cref="InvalidCastException"><paramref name="oListener"/> is not a listener of this action's kind.</exception>
    void RemoveListener(object? oListener);

    void RemoveAllListeners();

    /// <summary>Removes every listener bound to <paramref name="obj"/>, and every once registration of one.</summary>
    void RemoveAllListenersByObj(object? obj);

    /// <summary>Calls the listeners with the arguments converted to the action's parameter types.</summary>
    void Emit(object?[] args);
}
