using System.Runtime.CompilerServices;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Loop;

/// <summary>
/// Components that receive one per-frame hook, in the order they were enabled. Removal leaves a hole (O(1), safe
/// while the list is walked); holes are squeezed out after the walk. Each component remembers its slot. On the
/// Update list, neighbours that share an <see cref="UpdateBatch"/> are handed to it as one run, and it is told each
/// member's slot as it changes.
/// </summary>
internal sealed class UpdateList(bool late)
{
    // A plain array rather than a List: the walk reads a slot through one indirection less. Read anew for every
    // slot, since a hook may enable components (the array grows) or remove them (holes in the current one).
    private Component?[] _slots = [];
    private int _count;
    private int _holes;
    private int _hookAt;      // the slot whose own hook runs now; -1 while a batch runs, which reports its own errors

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0) return;
        if (_count == _slots.Length) Array.Resize(ref _slots, Math.Max(16, _count * 2));
        slot = _count;
        _slots[_count++] = c;
        if (!late) c.Batch?.Place(c, slot);
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        _slots[slot] = null;
        if (!late) c.Batch?.Clear(slot);
        slot = -1;
        _holes++;
    }

    /// <summary>Runs the hook of every started, live component that was on the list when the walk began.</summary>
    public void Run()
    {
        int n = _count;
        int from = 0;
        while (true)
        {
            try
            {
                if (late) WalkLateUpdates(from, n);
                else WalkUpdates(from, n);
                break;
            }
            catch (Exception ex) when (_hookAt >= 0)
            {
                // A hook that throws is reported, and the walk goes on after its component.
                EngineLoop.ReportException(ex);
                from = _hookAt + 1;
            }
        }
        if (_holes > 0) Compact();
    }

    // The walks have no handler (one around every hook kept them from calling it directly): Run catches and
    // resumes. They stay out of Run's protected region, where their locals would live in memory, and each list has
    // its own, so that neither tests which list it walks for every component.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WalkUpdates(int from, int n)
    {
        int single = from; // slots before it are in a run called one by one: too short, or declined by its batch
        for (int i = from; i < n; i++)
        {
            var c = _slots[i];
            if (!Due(c)) continue;
            if (i >= single && c!.Batch is { } batch)
            {
                int end = RunEnd(batch, i, n);
                _hookAt = -1;
                if (end - i >= batch.ShortestRun && batch.Run(i, end))
                {
                    i = end - 1;
                    continue;
                }
                single = end;
            }
            _hookAt = i;
            c!.RunUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WalkLateUpdates(int from, int n)
    {
        for (int i = from; i < n; i++)
        {
            var c = _slots[i];
            if (!Due(c)) continue;
            _hookAt = i;
            c!.RunLateUpdate();
        }
    }

    // A component is on the lists exactly while it is live (it joins as it goes live, and leaves a hole as it stops),
    // so a filled slot only has to have started.
    private static bool Due(Component? c) => c is not null && c.Started;

    // The run is the due members of the batch from `from` on, with the holes between them; it ends at the first
    // component that is not one.
    private int RunEnd(UpdateBatch batch, int from, int n)
    {
        int to = from + 1;
        while (to < n && _slots[to] is var c && (c is null || (ReferenceEquals(c.Batch, batch) && Due(c)))) to++;
        return to;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _slots[i];
            if (c is null) continue;
            if (i != w && !late && c.Batch is { } batch)
            {
                batch.Clear(i);
                batch.Place(c, w);
            }
            SlotOf(c) = w;
            _slots[w++] = c;
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private ref int SlotOf(Component c) => ref late ? ref c.LateUpdateSlot : ref c.UpdateSlot;
}
