/// <summary>
/// A script component of the player's hand of tiles: the hand's animation clips raise named events, and each
/// receiver below calls the callable that the script has put in the matching field (nothing when it is null).
/// The first eleven receivers are public, so scripts can also call them; the others only animation events reach.
/// </summary>
#pragma warning disable IDE1006, IDE0051 // script-facing names; receivers reached by animation events by name
public class LuaHandComponent : LuaComponent
{
    /// <summary>
    /// Unlike the lifecycle callbacks, which Awake reads from the script's table, these fields stay
    /// null until they are assigned from outside. Their callables take no arguments, so the table
    /// is not passed and a function that needs it must capture it. A field added here also needs
    /// its line in Dispose.
    /// </summary>
    public Action? OnStart_Start;
    public Action? OnStart_An;
    public Action? OnStart_End;
    public Action? OnLiPaiStart_Up;
    public Action? OnLiPaiStart_End;
    public Action? OnLiPaiEnd_End;
    public Action? OnPut_Start;
    public Action? OnPut_HitTable;
    public Action? OnPut_ToPos;
    public Action? OnPut_End;
    public Action? OnCPG_Start;
    public Action? OnCPG_EffectStart;
    public Action? OnCPG_ToPos;
    public Action? OnCPG_End;
    /// <summary>
    /// The number is the only link between field and receiver: OnEvent7CallBack calls OnExt_Event7.
    /// </summary>
    public Action? OnExt_Event1;
    public Action? OnExt_Event2;
    public Action? OnExt_Event3;
    public Action? OnExt_Event4;
    public Action? OnExt_Event5;
    public Action? OnExt_Event6;
    public Action? OnExt_Event7;
    public Action? OnExt_Event8;
    public Action? OnExt_Event9;
    public Action? OnExt_Event10;
    public Action? OnExt_Event11;
    public Action? OnExt_Event12;
    public Action? OnExt_Event13;
    public Action? OnExt_Event14;
    public Action? OnExt_Event15;
    public Action? OnExt_Event16;
    public Action? OnExt_Event17;
    public Action? OnExt_Event18;
    public Action? OnExt_Event19;
    public Action? OnExt_Event20;

    /// <summary>
    /// The field is read anew at each event, so a callable replaced between two events takes effect
    /// at the next one, and after Dispose the event does nothing. An exception from the callable
    /// goes on to whoever raised the event.
    /// </summary>
    public void OnStartStart() => OnStart_Start?.Invoke();
    public void OnStartAnCallBack() => OnStart_An?.Invoke();
    public void OnStartEnd() => OnStart_End?.Invoke();
    public void OnLiPaiStartUp() => OnLiPaiStart_Up?.Invoke();
    public void OnLiPaiStartEnd() => OnLiPaiStart_End?.Invoke();
    public void OnLiPaiEndEnd() => OnLiPaiEnd_End?.Invoke();
    public void OnPutStart() => OnPut_Start?.Invoke();
    public void OnPutHitTable() => OnPut_HitTable?.Invoke();
    public void OnPutToPos() => OnPut_ToPos?.Invoke();
    /// <summary>
    /// Despite its name, this belongs with the OnCPG fields: it calls OnCPG_ToPos, while OnPutToPos
    /// calls OnPut_ToPos.
    /// </summary>
    public void OnCardToFinalPos() => OnCPG_ToPos?.Invoke();
    public void OnPutEnd() => OnPut_End?.Invoke();

    /// <summary>
    /// Nothing in the code refers to the private receivers, since events find them by method name.
    /// Renaming or removing one still compiles but cuts off the clips that name it.
    /// </summary>
    private void OnCPGStart() => OnCPG_Start?.Invoke();
    private void OnCPGEffectStart() => OnCPG_EffectStart?.Invoke();
    private void OnCPGEnd() => OnCPG_End?.Invoke();
    private void OnEvent1CallBack() => OnExt_Event1?.Invoke();
    private void OnEvent2CallBack() => OnExt_Event2?.Invoke();
    private void OnEvent3CallBack() => OnExt_Event3?.Invoke();
    private void OnEvent4CallBack() => OnExt_Event4?.Invoke();
    private void OnEvent5CallBack() => OnExt_Event5?.Invoke();
    private void OnEvent6CallBack() => OnExt_Event6?.Invoke();
    private void OnEvent7CallBack() => OnExt_Event7?.Invoke();
    private void OnEvent8CallBack() => OnExt_Event8?.Invoke();
    private void OnEvent9CallBack() => OnExt_Event9?.Invoke();
    private void OnEvent10CallBack() => OnExt_Event10?.Invoke();
    private void OnEvent11CallBack() => OnExt_Event11?.Invoke();
    private void OnEvent12CallBack() => OnExt_Event12?.Invoke();
    private void OnEvent13CallBack() => OnExt_Event13?.Invoke();
    private void OnEvent14CallBack() => OnExt_Event14?.Invoke();
    private void OnEvent15CallBack() => OnExt_Event15?.Invoke();
    private void OnEvent16CallBack() => OnExt_Event16?.Invoke();
    private void OnEvent17CallBack() => OnExt_Event17?.Invoke();
    private void OnEvent18CallBack() => OnExt_Event18?.Invoke();
    private void OnEvent19CallBack() => OnExt_Event19?.Invoke();
    private void OnEvent20CallBack() => OnExt_Event20?.Invoke();

    /// <summary>Drops every callable the script set, then releases the script side as any script component does.</summary>
    public override void Dispose()
    {
        // LuaComponent.OnDestroy calls this in its finally block, so the script's own OnDestroy
        // still finds these callables set, and they are dropped even when it throws. One left set
        // could keep the script environment from being disposed when CSLuaBridge restarts. A
        // second call is harmless, as it only sets nulls again.
        OnStart_Start = null;
        OnStart_An = null;
        OnStart_End = null;
        OnLiPaiStart_Up = null;
        OnLiPaiStart_End = null;
        OnLiPaiEnd_End = null;
        OnPut_Start = null;
        OnPut_HitTable = null;
        OnPut_ToPos = null;
        OnPut_End = null;
        OnCPG_Start = null;
        OnCPG_EffectStart = null;
        OnCPG_ToPos = null;
        OnCPG_End = null;
        OnExt_Event1 = null;
        OnExt_Event2 = null;
        OnExt_Event3 = null;
        OnExt_Event4 = null;
        OnExt_Event5 = null;
        OnExt_Event6 = null;
        OnExt_Event7 = null;
        OnExt_Event8 = null;
        OnExt_Event9 = null;
        OnExt_Event10 = null;
        OnExt_Event11 = null;
        OnExt_Event12 = null;
        OnExt_Event13 = null;
        OnExt_Event14 = null;
        OnExt_Event15 = null;
        OnExt_Event16 = null;
        OnExt_Event17 = null;
        OnExt_Event18 = null;
        OnExt_Event19 = null;
        OnExt_Event20 = null;
        // Runs last, so no field here still leads to the script when the base class clears the
        // lifecycle callbacks and disposes the table. Without this call the table and those
        // callbacks would stay held.
        base.Dispose();
    }
}
