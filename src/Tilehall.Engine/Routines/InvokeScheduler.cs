using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Routines;

/// <summary>
/// Timed calls by method name (Behaviour.Invoke / InvokeRepeating) of one engine loop. They run on game time,
/// in the routine stage of the first frame whose time reaches the due time, at most once per frame each.
/// </summary>
internal sealed class InvokeScheduler
{
    internal sealed class Entry(Behaviour owner, string name, Action call, double due, double repeat)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Name = name;
        public readonly Action Call = call;
        public double Due = due;
        public readonly double Repeat = repeat;      // <= 0: once
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Add(Entry e) => _entries.Add(e);

    public void Run(double now)
    {
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due) continue;
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { EngineLoop.ReportException(ex); }
        }
        int w = 0;
        for (int i = 0; i < _entries.Count; i++)
            if (!_entries[i].Cancelled) _entries[w++] = _entries[i];
        _entries.RemoveRange(w, _entries.Count - w);
    }

    /// <summary>Cancels the owner's calls, all of them or those of one method.</summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }
}
