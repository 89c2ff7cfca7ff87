/// <summary>
/// A component under "TSR" that keeps script callbacks for a later frame without being a script component. The
/// script environment's reset destroys it after the script components, before the environment goes, so its
/// OnDestroy must let go of every callback it holds and end the work they wait for.
/// </summary>
public interface IHoldsScriptCallbacks;
