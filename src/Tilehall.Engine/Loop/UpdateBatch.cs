using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Loop;

/// <summary>
/// Runs the Update of a kind of component for a whole run of neighbours in the frame's update order, where one call
/// per run is much cheaper than one per component (script-bound components: one call into the script environment).
/// Members join with <see cref="Component.JoinUpdateBatch"/>. The loop tells the batch which update slot each member
/// holds, as it changes, and hands it each run of started members that are next in the order. What a frame's earlier
/// updates do stays as if each member were called on its own: a member destroyed or disabled by an earlier update is
/// cleared from its slot before the batch reaches it, and one enabled in the frame gets a slot past the run.
/// </summary>
public abstract class UpdateBatch
{
    /// <summary>The shortest run worth handing over: the loop calls the members of shorter ones on their own, where
    /// the batch's own cost of a call would outweigh what it saves.</summary>
    protected internal virtual int ShortestRun => 2;

    /// <summary><paramref name="member"/> now holds update slot <paramref name="slot"/>.</summary>
    protected internal abstract void Place(Component member, int slot);

    /// <summary>Update slot <paramref name="slot"/> no longer holds a member.</summary>
    protected internal abstract void Clear(int slot);

    /// <summary>
    /// Runs the Update of the members in slots [<paramref name="from"/>, <paramref name="to"/>), in slot order and
    /// skipping cleared slots; an error in one is reported (<see cref="EngineLoop.ReportException"/>) and the others
    /// still run. Returns false, having run none, to have the loop call each member's Update on its own instead.
    /// </summary>
    protected internal abstract bool Run(int from, int to);
}
