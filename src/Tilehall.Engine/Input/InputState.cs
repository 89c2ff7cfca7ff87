using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>
/// What an input source reports for one frame: held keys, pointer position (window pixels, y down as the
/// window gives it) and held pointer buttons, and the text typed. Held states persist until the source changes them;
/// text is cleared every frame.
/// </summary>
public sealed class InputState
{
    public const int PointerButtonCount = 3;

    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    internal readonly bool[] Held = new bool[KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[PointerButtonCount];
    internal readonly System.Text.StringBuilder Typed = new();

    public Vector2 PointerPosition { get; set; }

    public void SetKey(KeyCode key, bool held) => Held[(int)key] = held;

    public bool IsKeyHeld(KeyCode key) => Held[(int)key];

    public void SetPointerButton(int button, bool held) => ButtonsHeld[button] = held;

    public void AddTypedText(char c) => Typed.Append(c);
}
