using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Animation;

/// <summary>
/// Legacy animation: named states, one per clip, played one at a time. Playback advances after the frame's updates
/// (in the late update), and the clips' events call methods of that name on the components of this object.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip, played by <see cref="Play()"/> and when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip;

    /// <summary>The clips that get a state, each under its clip's name.</summary>
    public AnimationClip[] Clips = [];

    /// <summary>Whether the default clip starts whenever the component is enabled.</summary>
    public bool PlayAutomatically = true;

    private readonly List<AnimationState> _states = new();
    private bool _statesBuilt;

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            BuildStates();
            foreach (var s in _states)
                if (s.Name == name) return s;
            return null;
        }
    }

    public int GetClipCount()
    {
        BuildStates();
        return _states.Count;
    }

    /// <summary>Adds a state named <paramref name="name"/> for <paramref name="clip"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        BuildStates();
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip));
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Stops the other states and plays <paramref name="name"/> from its start; false when there is no such state.</summary>
    public bool Play(string name)
    {
        if (this[name] is not { } state) return false;
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) Halt(s);
        state.Cursor.Rewind();
        state.Enabled = true;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) Halt(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } state) Halt(state);
    }

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying()
    {
        foreach (var s in _states)
            if (s.Enabled) return true;
        return false;
    }

    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    protected override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void LateUpdate()
    {
        double delta = Loop.Time.deltaTime;
        // Index loop: an event's receiver may play another state or add one.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (!s.Cursor.Advance(s.Clip, s.Loop, delta * Math.Max(0, s.Speed), SceneObject)) s.Enabled = false;
            if (IsDestroyed || !Live) return;
        }
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Cursor.Rewind();
    }

    private void BuildStates()
    {
        if (_statesBuilt) return;
        _statesBuilt = true;
        foreach (var clip in Clips)
            if (clip is not null) _states.Add(new AnimationState(clip.Name, clip));
        if (Clip is not null && !_states.Exists(s => ReferenceEquals(s.Clip, Clip)))
            _states.Add(new AnimationState(Clip.Name, Clip));
    }
}
