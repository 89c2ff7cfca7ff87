using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>
/// Input of the current frame, fed by the loop's <see cref="IInputSource"/>. "Down" and "Up" are true only in
/// the frame in which the key or button changed.
/// </summary>
public static class Input
{
    private static InputState s_state = new();
    private static bool[] s_prevHeld = new bool[InputState.KeyCount];
    private static readonly bool[] s_prevButtons = new bool[InputState.PointerButtonCount];
    private static string s_typed = "";

    public static bool GetKey(KeyCode key) => s_state.Held[(int)key];

    public static bool GetKeyDown(KeyCode key) => s_state.Held[(int)key] && !s_prevHeld[(int)key];

    public static bool GetKeyUp(KeyCode key) => !s_state.Held[(int)key] && s_prevHeld[(int)key];

    public static bool AnyKey
    {
        get
        {
            foreach (var held in s_state.Held) if (held) return true;
            foreach (var held in s_state.ButtonsHeld) if (held) return true;
            return false;
        }
    }

    public static Vector2 PointerPosition => s_state.PointerPosition;

    public static bool GetPointerButton(int button) => s_state.ButtonsHeld[button];

    public static bool GetPointerButtonDown(int button) => s_state.ButtonsHeld[button] && !s_prevButtons[button];

    public static bool GetPointerButtonUp(int button) => !s_state.ButtonsHeld[button] && s_prevButtons[button];

    /// <summary>Text typed during this frame.</summary>
    public static string InputString => s_typed;

    internal static void Reset()
    {
        s_state = new InputState();
        s_prevHeld = new bool[InputState.KeyCount];
        Array.Clear(s_prevButtons);
        s_typed = "";
    }

    internal static void BeginFrame(IInputSource? source)
    {
        Array.Copy(s_state.Held, s_prevHeld, s_prevHeld.Length);
        Array.Copy(s_state.ButtonsHeld, s_prevButtons, s_prevButtons.Length);
        s_state.Typed.Clear();
        source?.Poll(s_state);
        s_typed = s_state.Typed.Length == 0 ? "" : s_state.Typed.ToString();
    }
}
