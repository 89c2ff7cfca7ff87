using System.Runtime.InteropServices;

namespace Tilehall.Lua;

/// <summary>
/// The registry references host objects hold (tables, typed callables, routines), each beside a weak handle on its
/// holder. <see cref="Sweep"/>, run by the maintenance tick, releases every reference whose holder the .NET collector
/// has found unreachable; nothing waits for finalizers. A host whose hot paths allocate nothing may go minutes without
/// a collection, so the tick asks for a background one when references were made since the last request, at most
/// every <see cref="CollectEveryTicks"/> ticks. Main thread only.
/// </summary>
internal sealed class HostReferences
{
    public const int CollectEveryTicks = 10;

    private GCHandle[] _holders = new GCHandle[64];
    private int[] _refs = new int[64];
    private int _used, _free = -1, _live;
    private int _madeSinceRequest, _ticksSinceRequest;

    public int Live => _live;

    /// <summary>Tracks <paramref name="reference"/> until <paramref name="holder"/> is collected or releases it;
    /// returns the slot to release it by.</summary>
    public int Add(object holder, int reference)
    {
        int slot;
        if (_free >= 0)
        {
            slot = _free;
            _free = _refs[slot];
        }
        else
        {
            if (_used == _holders.Length)
            {
                Array.Resize(ref _holders, _used * 2);
                Array.Resize(ref _refs, _used * 2);
            }
            slot = _used++;
        }
        _holders[slot] = GCHandle.Alloc(holder, GCHandleType.Weak);
        _refs[slot] = reference;
        _live++;
        _madeSinceRequest++;
        return slot;
    }

    /// <summary>The holder gives its reference back (Dispose).</summary>
    public void Release(LuaState L, int slot)
    {
        L.Unref(_refs[slot]);
        Free(slot);
    }

    /// <summary>Releases the references of collected holders; returns how many.</summary>
    public int Sweep(LuaState L)
    {
        int released = 0;
        for (int i = 0; i < _used; i++)
        {
            if (!_holders[i].IsAllocated || _holders[i].Target is not null) continue;
            L.Unref(_refs[i]);
            Free(i);
            released++;
        }
        return released;
    }

    /// <summary>Per maintenance tick: a background collection once in a while, so that dropped holders are found.</summary>
    public void RequestCollectionIfDue()
    {
        if (_madeSinceRequest == 0 || ++_ticksSinceRequest < CollectEveryTicks) return;
        _madeSinceRequest = 0;
        _ticksSinceRequest = 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>The environment closes: its references go with the state.</summary>
    public void FreeAll()
    {
        for (int i = 0; i < _used; i++)
            if (_holders[i].IsAllocated) _holders[i].Free();
        _used = 0;
        _free = -1;
        _live = 0;
    }

    private void Free(int slot)
    {
        _holders[slot].Free();
        _refs[slot] = _free;
        _free = slot;
        _live--;
    }
}
