namespace Tilehall.Engine.Scene;

/// <summary>
/// A component that can be switched off (<see cref="Enabled"/>) and that runs frame routines and timed calls
/// (see Behaviour.Routines.cs).
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>
    /// Switching it while the object is active in the hierarchy calls OnEnable/OnDisable. Disabling does not stop
    /// the behaviour's routines or timed calls; deactivating the object or destroying the behaviour does.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    internal override bool EnabledSelf => _enabled;

    /// <summary>Sets the flag without callbacks; for objects that are still being built.</summary>
    internal void SetEnabledUnwoken(bool value) => _enabled = value;
}
