using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>
/// Input of the current frame, fed by the loop's <see cref="IInputSource"/>. "Down" and "Up" are true only in
/// the frame in which the key or button changed; both are true in a frame that saw a press and a release (which
/// came first: held now means the release did). A finger lifted in this frame is still listed, once, as ended.
/// </summary>
public static class Input
{
    private static InputState s_state = new();
    private static readonly (int Id, Vector2 Position)[] s_prevTouches = new (int, Vector2)[InputState.MaxTouches];
    private static readonly Touch[] s_touches = new Touch[InputState.MaxTouches * 2];
    private static int s_prevTouchCount;
    private static int s_touchCount;
    private static string s_typed = "";

    public static bool GetKey(KeyCode key) => s_state.Held[(int)key];

    public static bool GetKeyDown(KeyCode key) => s_state.KeysPressed[(int)key];

    public static bool GetKeyUp(KeyCode key) => s_state.KeysReleased[(int)key];

    public static bool AnyKey
    {
        get
        {
            foreach (var held in s_state.Held) if (held) return true;
            foreach (var held in s_state.ButtonsHeld) if (held) return true;
            return false;
        }
    }

    /// <summary>Pointer position in window pixels (origin top-left, y down).</summary>
    public static Vector2 PointerPosition => s_state.PointerPosition;

    public static bool GetPointerButton(int button) => s_state.ButtonsHeld[button];

    public static bool GetPointerButtonDown(int button) => s_state.ButtonsPressed[button];

    public static bool GetPointerButtonUp(int button) => s_state.ButtonsReleased[button];

    /// <summary>Wheel movement in this frame.</summary>
    public static Vector2 ScrollDelta => s_state.ScrollDelta;

    /// <summary>The accelerometer in g (on the desktop a key combination stands in for a shake).</summary>
    public static Vector3 Acceleration => s_state.Acceleration;

    /// <summary>Fingers on the screen in this frame, including those lifted in it.</summary>
    public static int TouchCount => s_touchCount;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)s_touchCount ? s_touches[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"{s_touchCount} touches");

    /// <summary>Text typed during this frame.</summary>
    public static string InputString => s_typed;

    internal static void Reset()
    {
        s_state = new InputState();
        s_prevTouchCount = 0;
        s_touchCount = 0;
        s_typed = "";
    }

    internal static void BeginFrame(IInputSource? source)
    {
        s_state.ClearEdges();
        s_prevTouchCount = s_state.TouchCount;
        Array.Copy(s_state.Touches, s_prevTouches, s_prevTouchCount);
        s_state.Typed.Clear();
        s_state.ScrollDelta = Vector2.Zero;
        source?.Poll(s_state);
        s_typed = s_state.Typed.Length == 0 ? "" : s_state.Typed.ToString();
        BuildTouches();
    }

    private static void BuildTouches()
    {
        s_touchCount = 0;
        for (int i = 0; i < s_state.TouchCount; i++)
        {
            var (id, pos) = s_state.Touches[i];
            int prev = IndexOf(s_prevTouches, s_prevTouchCount, id);
            var delta = prev >= 0 ? pos - s_prevTouches[prev].Position : Vector2.Zero;
            var phase = prev < 0 ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            s_touches[s_touchCount++] = new Touch(id, pos, delta, phase);
        }
        for (int i = 0; i < s_prevTouchCount; i++)
        {
            var (id, pos) = s_prevTouches[i];
            if (IndexOf(s_state.Touches, s_state.TouchCount, id) < 0)
                s_touches[s_touchCount++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Ended);
        }
    }

    private static int IndexOf((int Id, Vector2 Position)[] touches, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (touches[i].Id == id) return i;
        return -1;
    }
}
