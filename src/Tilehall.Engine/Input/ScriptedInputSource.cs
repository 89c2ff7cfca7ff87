using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>
/// Input from a script of frames, for tests and headless runs: each call queues a change that a later poll applies,
/// one queued frame per poll (<see cref="Press"/>, then <see cref="NextFrame"/>, then <see cref="Release"/>).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<List<Action<InputState>>> _frames = new();
    private List<Action<InputState>> _building = new();

    public ScriptedInputSource Press(KeyCode key) => Queue(s => s.SetKey(key, true));

    public ScriptedInputSource Release(KeyCode key) => Queue(s => s.SetKey(key, false));

    public ScriptedInputSource MovePointer(Vector2 position) => Queue(s => s.PointerPosition = position);

    public ScriptedInputSource PressPointer(int button = 0) => Queue(s => s.SetPointerButton(button, true));

    public ScriptedInputSource ReleasePointer(int button = 0) => Queue(s => s.SetPointerButton(button, false));

    /// <summary>Puts a finger down or moves it (window pixels, y down).</summary>
    public ScriptedInputSource Touch(int fingerId, Vector2 position) => Queue(s => s.SetTouch(fingerId, position));

    public ScriptedInputSource EndTouch(int fingerId) => Queue(s => s.EndTouch(fingerId));

    /// <summary>Turns the wheel in this scripted frame.</summary>
    public ScriptedInputSource Scroll(Vector2 delta) => Queue(s => s.ScrollDelta = delta);

    public ScriptedInputSource Accelerate(Vector3 acceleration) => Queue(s => s.Acceleration = acceleration);

    public ScriptedInputSource Type(string text) => Queue(s => { foreach (var c in text) s.AddTypedText(c); });

    /// <summary>Ends the changes of the current scripted frame; later calls go to the frame after it.</summary>
    public ScriptedInputSource NextFrame()
    {
        _frames.Enqueue(_building);
        _building = new List<Action<InputState>>();
        return this;
    }

    /// <summary>Frames still waiting to be polled (the one being built counts once it has changes).</summary>
    public int Pending => _frames.Count + (_building.Count > 0 ? 1 : 0);

    public void Poll(InputState state)
    {
        List<Action<InputState>>? frame = null;
        if (_frames.Count > 0) frame = _frames.Dequeue();
        else if (_building.Count > 0) { frame = _building; _building = new List<Action<InputState>>(); }
        if (frame is null) return;
        foreach (var change in frame) change(state);
    }

    private ScriptedInputSource Queue(Action<InputState> change)
    {
        _building.Add(change);
        return this;
    }
}
