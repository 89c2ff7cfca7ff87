using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// Makes its toggles exclusive: when one turns on, the others turn off. Unless <see cref="AllowSwitchOff"/>, the last
/// toggle that is on cannot be turned off by a click, and a group that has toggles but none on turns its first one on
/// when it starts.
/// </summary>
public sealed class ToggleGroup : Scene.Behaviour
{
    [Authored] private bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get => allowSwitchOff; set => allowSwitchOff = value; }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle)) throw new ArgumentException($"toggle '{toggle.Name}' is not in group '{Name}'", nameof(toggle));
        for (int i = 0; i < _toggles.Count; i++)
        {
            var other = _toggles[i];
            if (ReferenceEquals(other, toggle) || !other.IsOn) continue;
            other.Set(false, sendCallback);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the toggles that are on.</summary>
    public void GetActiveToggles(List<Toggle> results)
    {
        results.Clear();
        foreach (var t in _toggles)
            if (t.IsOn) results.Add(t);
    }

    /// <summary>Turns every toggle off, even when the group does not allow switching off.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < _toggles.Count; i++) _toggles[i].Set(false, sendCallback);
        }
        finally
        {
            allowSwitchOff = allow;
        }
    }

    protected override void Start()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}
