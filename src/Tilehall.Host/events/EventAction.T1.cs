/// <summary>An event whose listeners take one argument of type <typeparamref name="T1"/>.</summary>
public sealed class EventAction<T1> : EventActionBase<Action<T1>>
{
    /// <summary>Calls the listeners with <c>args[0]</c>, or the default of <typeparamref name="T1"/> when
    /// <paramref name="args"/> is empty; later elements are ignored.</summary>
    /// <exception cref="InvalidCastException"><c>args[0]</c> is not a <typeparamref name="T1"/>; raised even when nobody listens.</exception>
    /// <exception cref="NullReferenceException"><paramref name="args"/> is null, or <c>args[0]</c> is null for a value type.</exception>
    /// <exception cref="Exception">A listener threw: "Error emit event " + its message + " " + its stack trace, with it as inner error.</exception>
    public override void Emit(object?[] args)
    {
        T1 a1 = args.Length > 0 ? (T1)args[0]! : default!;
        var list = Listeners;
        if (list is null) return;
        try
        {
            list(a1);
        }
        catch (Exception e)
        {
            throw EmitError(e);
        }
    }

    private protected override Action<T1> CreateOnceWrapper(Action<T1>? listener) => new OnceHandlerContext(this, listener).OnceHandler;

    private protected override Action<T1> FromScript(ScriptListener script) => script.Invoke<T1>;

    public sealed class OnceHandlerContext : OnceHandlerContextBase
    {
        internal OnceHandlerContext(EventAction<T1> owner, Action<T1>? listener) : base(owner, listener)
        {
        }

        /// <summary>Calls the listener, then removes this wrapper; a listener that throws stays registered.</summary>
        public void OnceHandler(T1 a1)
        {
            listener?.Invoke(a1);
            owner.RemoveListener(new Action<T1>(OnceHandler));
        }
    }
}
