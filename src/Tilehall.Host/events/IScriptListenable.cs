/// <summary>An event action that can take a script's general callable as a listener of its own kind.</summary>
internal interface IScriptListenable
{
    Delegate ListenerFor(ScriptListener script);
}
