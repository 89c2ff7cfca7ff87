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
    private readonly List<Component?> _slots = new();
    private int _holes;

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0) return;
        slot = _slots.Count;
        _slots.Add(c);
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
        int n = _slots.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _slots[i];
            if (!Due(c)) continue;
            if (late) c!.CallLateUpdate();
            else if (c!.Batch is { } batch) i = RunBatch(batch, i, n) - 1;
            else c.CallUpdate();
        }
        if (_holes > 0) Compact();
    }

    private static bool Due(Component? c) => c is not null && c.Started && c.Live;

    // The run is the due members of the batch from `from` on, with the holes between them; it ends at the first
    // component that is not one. Returns where it ended.
    private int RunBatch(UpdateBatch batch, int from, int n)
    {
        int to = from + 1;
        while (to < n && _slots[to] is var c && (c is null || (ReferenceEquals(c.Batch, batch) && Due(c)))) to++;
        if (!batch.Run(from, to))
        {
            for (int i = from; i < to; i++)
                if (_slots[i] is { } c && Due(c)) c.CallUpdate();
        }
        return to;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _slots.Count; i++)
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
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }

    private ref int SlotOf(Component c) => ref late ? ref c.LateUpdateSlot : ref c.UpdateSlot;
}
