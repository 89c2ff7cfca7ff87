using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Loop;

/// <summary>
/// Components that receive one per-frame hook, in the order they were enabled. Removal leaves a hole (O(1), safe
/// while the list is walked); holes are squeezed out after the walk. Each component remembers its slot.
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
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        _slots[slot] = null;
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
            if (c is null || !c.Started || !c.Live) continue;
            if (late) c.CallLateUpdate();
            else c.CallUpdate();
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c is null) continue;
            SlotOf(c) = w;
            _slots[w++] = c;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }

    private ref int SlotOf(Component c) => ref late ? ref c.LateUpdateSlot : ref c.UpdateSlot;
}
