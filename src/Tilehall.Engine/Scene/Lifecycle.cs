namespace Tilehall.Engine.Scene;

/// <summary>
/// The lifecycle transitions of components: wake (Awake, then OnEnable), disable and teardown. Every
/// transition is guarded by the component's own flags, so a walk may meet a component twice (a callback
/// changed the hierarchy meanwhile) and nothing runs twice.
/// </summary>
// Fragile ordering: rerun LifecycleOrderTests after any change here.
internal static class Lifecycle
{
    /// <summary>Awake (once) then OnEnable for a component whose object is active in the hierarchy.</summary>
    public static void Wake(Component c)
    {
        if (c.IsDestroyed || c.TearingDown) return;
        if (!c.Awakened)
        {
            c.Awakened = true;
            c.CallAwake();
        }
        if (!c.IsDestroyed && !c.TearingDown && !c.Live && c.EnabledSelf && c.SceneObject.ActiveInHierarchy)
            GoLive(c);
    }

    public static void EnabledChanged(Behaviour b)
    {
        if (!b.Awakened || b.TearingDown) return;
        if (b.Enabled && !b.Live && b.SceneObject.ActiveInHierarchy) GoLive(b);
        else if (!b.Enabled && b.Live) GoDead(b);
    }

    /// <summary>Wakes the components of an object that has become active in the hierarchy, in component order.</summary>
    public static void WakeObject(SceneObject o)
    {
        var snapshot = ListPool<Component>.Rent();
        snapshot.AddRange(o.ComponentList);
        foreach (var c in snapshot)
        {
            if (o.IsDestroyed || o.TearingDown || !o.ActiveInHierarchy) break;
            if (ReferenceEquals(c.SceneObject, o)) Wake(c);
        }
        ListPool<Component>.Return(snapshot);
    }

    /// <summary>OnDisable for the live components of an object that has stopped being active, then stops their routines.</summary>
    public static void SleepObject(SceneObject o, bool destroying)
    {
        var snapshot = ListPool<Component>.Rent();
        snapshot.AddRange(o.ComponentList);
        foreach (var c in snapshot)
        {
            if (!destroying && o.ActiveInHierarchy) break;     // reactivated by a callback meanwhile
            if (c.IsDestroyed) continue;
            if (c.Live) GoDead(c);
            c.StopActivity(destroying);
        }
        ListPool<Component>.Return(snapshot);
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy flags below <paramref name="root"/> and then runs the wake or sleep
    /// callbacks of every object whose flag changed (all flags first, so callbacks see a settled hierarchy).
    /// </summary>
    public static void ApplyActiveChange(SceneObject root)
    {
        var changed = ListPool<SceneObject>.Rent();
        root.RecomputeActiveInHierarchy(changed);
        foreach (var o in changed)
        {
            if (o.IsDestroyed || o.TearingDown) continue;
            if (o.ActiveInHierarchy) WakeObject(o);
            else SleepObject(o, destroying: false);
        }
        ListPool<SceneObject>.Return(changed);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.TearingDown || c.IsDestroyed) return;
        c.TearingDown = true;
        if (c.Live) GoDead(c);
        c.StopActivity(destroying: true);
        if (c.Awakened) c.CallOnDestroy();
        c.SceneObject.RemoveComponentInternal(c);
        c.MarkDestroyed();
    }

    /// <summary>OnDisable for the whole subtree, then OnDestroy for the whole subtree (self first, depth-first).</summary>
    public static void DestroyObject(SceneObject o)
    {
        if (o.TearingDown || o.IsDestroyed) return;
        var all = ListPool<SceneObject>.Rent();
        o.CollectSubtree(all);
        foreach (var x in all) x.TearingDown = true;
        foreach (var x in all) x.ClearActiveInHierarchy();
        foreach (var x in all) SleepObject(x, destroying: true);

        var comps = ListPool<Component>.Rent();
        foreach (var x in all)
        {
            comps.AddRange(x.ComponentList);
            foreach (var c in comps)
            {
                if (c.TearingDown || c.IsDestroyed) continue;
                c.TearingDown = true;
                if (c.Live) GoDead(c);
                c.StopActivity(destroying: true);
                if (c.Awakened) c.CallOnDestroy();
            }
            comps.Clear();
        }
        ListPool<Component>.Return(comps);

        o.DetachFromContainer();
        foreach (var x in all)
        {
            foreach (var c in x.ComponentList) c.MarkDestroyed();
            x.MarkDestroyed();
        }
        ListPool<SceneObject>.Return(all);
    }

    private static void GoLive(Component c)
    {
        c.Live = true;
        c.SceneObject.World.Register(c);
        c.CallOnEnable();
    }

    private static void GoDead(Component c)
    {
        c.Live = false;
        c.SceneObject.World.Unregister(c);
        c.CallOnDisable();
    }
}
