using System.Collections;
using System.Reflection;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;

namespace Tilehall.Engine.Scene;

public abstract partial class Behaviour
{
    private static readonly Dictionary<(Type, string, Type), MethodInfo?> s_methods = new();

    private List<Routine>? _routines;

    /// <summary>
    /// Starts a frame routine: it runs at once up to its first yield, then resumes when its wait ends (see
    /// <see cref="Routine"/>). On an inactive object nothing runs: the error is logged and an ended routine returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Start(routine ?? throw new ArgumentNullException(nameof(routine)), null);

    /// <summary>
    /// Starts the routine returned by this behaviour's method <paramref name="methodName"/> (an IEnumerator method with no
    /// parameter, or one parameter that gets <paramref name="arg"/>). It can be stopped by name.
    /// </summary>
    public Routine StartRoutine(string methodName, object? arg = null)
    {
        var method = FindMethod(methodName, typeof(IEnumerator))
            ?? throw new MissingMethodException($"{GetType().Name} has no routine method '{methodName}'");
        if (!CanRun(methodName)) return Routine.Ended(this);
        object?[]? args = method.GetParameters().Length == 1 ? [arg] : null;
        IEnumerator body;
        try { body = (IEnumerator)method.Invoke(this, args)!; }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            EngineLoop.ReportException(ex.InnerException);
            return Routine.Ended(this);
        }
        return Start(body, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    /// <summary>Stops every running routine of this behaviour that was started by <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName)
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].MethodName == methodName) _routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        while (_routines.Count > 0) _routines[^1].Stop();
    }

    /// <summary>Calls the method <paramref name="methodName"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Schedule(methodName, delaySeconds, 0);

    /// <summary>
    /// Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/> and then every <paramref name="repeatSeconds"/>
    /// of game time (at most once a frame), until cancelled or the behaviour is destroyed. Timed calls go on while the
    /// behaviour is disabled or its object inactive.
    /// </summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (!(repeatSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), repeatSeconds, "the repeat interval must be positive");
        Schedule(methodName, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke() => SceneObject.World.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => SceneObject.World.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => SceneObject.World.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => SceneObject.World.Invokes.IsInvoking(this, null);

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    internal override void StopActivity(bool destroying)
    {
        StopAllRoutines();
        if (destroying) SceneObject.World.Invokes.Cancel(this, null);
    }

    private Routine Start(IEnumerator body, string? methodName)
    {
        if (!CanRun(methodName)) return Routine.Ended(this);
        var r = new Routine(this, body, methodName);
        (_routines ??= new List<Routine>()).Add(r);
        SceneObject.World.Routines.Add(r);
        r.Step();
        return r;
    }

    private bool CanRun(string? what)
    {
        if (IsDestroyed || TearingDown || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine '{what ?? "(enumerator)"}' couldn't be started because the scene object '{Name}' is inactive or destroyed.");
            return false;
        }
        return true;
    }

    private void Schedule(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (IsDestroyed) return;
        var method = FindMethod(methodName, typeof(void))
            ?? throw new MissingMethodException($"{GetType().Name} has no method '{methodName}' to invoke");
        var call = (Action)method.CreateDelegate(typeof(Action), this);
        SceneObject.World.Invokes.Add(new InvokeScheduler.Entry(this, methodName, call, Time.TimeAsDouble + delaySeconds, repeatSeconds));
    }

    // Instance method by name, any visibility, declared here or in a base class; routines may take one argument.
    private MethodInfo? FindMethod(string name, Type returnType)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = (GetType(), name, returnType);
        lock (s_methods)
        {
            if (s_methods.TryGetValue(key, out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = GetType(); t is not null && found is null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.ReturnType == returnType && !m.ContainsGenericParameters
                        && m.GetParameters().Length <= (returnType == typeof(void) ? 0 : 1))
                    { found = m; break; }
            s_methods[key] = found;
            return found;
        }
    }
}
