namespace Tilehall.Engine.Scripting;

/// <summary>The host's garbage collector, for scripts that free memory at a quiet moment (Lua's own is <c>collectgarbage</c>).</summary>
public static class GC
{
    /// <summary>A full blocking collection.</summary>
    public static void Collect() => System.GC.Collect();

    /// <summary>Bytes the host heap holds now, without collecting first.</summary>
    public static long TotalMemory => System.GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Full collections so far.</summary>
    public static int CollectionCount => System.GC.CollectionCount(System.GC.MaxGeneration);
}
