/// <summary>An event whose listeners take no arguments.</summary>
public sealed class EventAction : EventActionBase<Action>
{
    /// <summary>Calls the listeners; <paramref name="args"/> is not read and may be null.</summary>
    public override void Emit(object?[]? args)
    {
        var list = Listeners;
        if (list is null) return;
        try
        {
            list();
        }
        catch (Exception e)
        {
            throw EmitError(e);
        }
    }

    private protected override Action CreateOnceWrapper(Action? listener) => new OnceHandlerContext(this, listener).OnceHandler;

    private protected override Action FromScript(ScriptListener script) => script.Invoke;

    public sealed class OnceHandlerContext : OnceHandlerContextBase
    {
        internal OnceHandlerContext(EventAction owner, Action? listener) : base(owner, listener)
        {
        }

        /// <summary>Calls the listener, then removes this wrapper; a listener that throws stays registered.</summary>
        public void OnceHandler()
        {
            listener?.Invoke();
            owner.RemoveListener(new Action(OnceHandler));
        }
    }
}
