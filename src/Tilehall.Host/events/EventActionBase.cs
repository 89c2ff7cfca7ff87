/// <summary>
/// The listener list shared by every <c>EventAction</c> form: an immutable combined delegate, null when
/// empty, replaced by compare-and-swap so adds and removes from several threads never lose one another.
/// Adding appends; removing takes out the last equal entry (a listener is equal when its method and its
/// bound object are); an emission calls the list it read, first to last, to the end or the first error.
/// </summary>
public abstract class EventActionBase<TListener> : IEventAction, IScriptListenable where TListener : Delegate
{
    private TListener? m_event;

    private protected EventActionBase()
    {
    }

    public void On(object? oListener) => Add(Convert(oListener));

    public void Once(object? oListener) => Add(CreateOnceWrapper(Convert(oListener)));

    public void RemoveListener(object? oListener)
    {
        var listener = Convert(oListener);
        if (!RemoveOnceEventHandler(listener)) Remove(listener);
    }

    public void RemoveAllListeners()
    {
        var list = Listeners;
        if (list is null) return;
        foreach (var entry in list.GetInvocationList()) Remove((TListener)entry);
    }

    public void RemoveAllListenersByObj(object? obj)
    {
        var list = Listeners;
        if (list is null) return;
        foreach (var entry in list.GetInvocationList())
        {
            if (ReferenceEquals(entry.Target, obj))
            {
                Remove((TListener)entry);
            }
            else if (entry.Target is OnceHandlerContextBase { listener: { } inner })
            {
                // The wrapped listener may itself be combined; a second hit removes nothing more.
                foreach (var part in inner.GetInvocationList())
                    if (ReferenceEquals(part.Target, obj)) Remove((TListener)entry);
            }
        }
    }

    public abstract void Emit(object?[] args);

    /// <summary>The list as it is now, read once; null when empty.</summary>
    protected TListener? Listeners => Volatile.Read(ref m_event);

    /// <summary>Wraps <paramref name="listener"/> so that it removes itself after it returns.</summary>
    private protected abstract TListener CreateOnceWrapper(TListener? listener);

    /// <summary>The listener of this action's kind that calls <paramref name="script"/>; equal every time it is asked for.</summary>
    private protected abstract TListener FromScript(ScriptListener script);

    Delegate IScriptListenable.ListenerFor(ScriptListener script) => FromScript(script);

    /// <summary>Removes the earliest once registration of <paramref name="listener"/>; false when there is none.</summary>
    protected bool RemoveOnceEventHandler(TListener? listener)
    {
        var list = Listeners;
        if (list is null) return false;
        foreach (var entry in list.GetInvocationList())
        {
            if (entry.Target is OnceHandlerContextBase context && Equals(context.listener, listener))
            {
                Remove((TListener)entry);
                return true;
            }
        }
        return false;
    }

    /// <summary>Throws the error of a listener wrapped as the emitter's callers expect it.</summary>
    protected static Exception EmitError(Exception e) => new("Error emit event " + e.Message + " " + e.StackTrace, e);

    // Exactly the listener type: a variant delegate (an Action<object> passed as an Action<string>) passes a
    // cast but cannot be combined with the list, so it is refused the same way as any other wrong kind.
    private static TListener? Convert(object? oListener) =>
        oListener is null || oListener.GetType() == typeof(TListener) ? (TListener?)oListener : throw new InvalidCastException();

    private void Add(TListener? listener)
    {
        TListener? seen, found = Volatile.Read(ref m_event);
        do
        {
            seen = found;
            found = Interlocked.CompareExchange(ref m_event, (TListener?)Delegate.Combine(seen, listener), seen);
        } while (!ReferenceEquals(found, seen));
    }

    private void Remove(TListener? listener)
    {
        TListener? seen, found = Volatile.Read(ref m_event);
        do
        {
            seen = found;
            found = Interlocked.CompareExchange(ref m_event, (TListener?)Delegate.Remove(seen, listener), seen);
        } while (!ReferenceEquals(found, seen));
    }

    /// <summary>The bound object of a once wrapper: the caller's listener and the action it was added to.
    /// Each <see cref="Once"/> makes a new one, so a wrapper equals no other listener.</summary>
    public abstract class OnceHandlerContextBase
    {
        private protected OnceHandlerContextBase(EventActionBase<TListener> owner, TListener? listener)
        {
            this.owner = owner;
            this.listener = listener;
        }

        public TListener? listener { get; }

        public EventActionBase<TListener> owner { get; }
    }
}
