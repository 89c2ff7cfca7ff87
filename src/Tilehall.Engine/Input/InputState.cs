using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>
/// What an input source reports for one frame: held keys, pointer position (window pixels, y down as the
/// window gives it) and held pointer buttons, fingers on the screen, the accelerometer (in g), and the text typed and
/// the wheel turned in the frame. Held states, fingers and the accelerometer persist until the source changes them;
/// text and wheel are cleared every frame. Every change of a held key or button also counts as a press or a release
/// of this frame, so a press and release that both happen before one poll still reach the frame as a click.
/// </summary>
public sealed class InputState
{
    public const int PointerButtonCount = 3;

    /// <summary>Most fingers tracked at once; further ones are ignored.</summary>
    public const int MaxTouches = 10;

    internal static readonly int KeyCount = MaxKeyCode() + 1;

    internal readonly bool[] Held = new bool[KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[PointerButtonCount];
    internal readonly bool[] KeysPressed = new bool[KeyCount], KeysReleased = new bool[KeyCount];
    internal readonly bool[] ButtonsPressed = new bool[PointerButtonCount], ButtonsReleased = new bool[PointerButtonCount];
    internal readonly System.Text.StringBuilder Typed = new();
    internal readonly (int Id, Vector2 Position)[] Touches = new (int, Vector2)[MaxTouches];
    internal int TouchCount;

    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement in this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The device's acceleration in g, x right, y up, z out of the screen (a phone lying still reads (0, 0, −1)).</summary>
    public Vector3 Acceleration { get; set; }

    public void SetKey(KeyCode key, bool held) => Change(Held, KeysPressed, KeysReleased, (int)key, held);

    public bool IsKeyHeld(KeyCode key) => Held[(int)key];

    public void SetPointerButton(int button, bool held) => Change(ButtonsHeld, ButtonsPressed, ButtonsReleased, button, held);

    /// <summary>A press and release of <paramref name="key"/> that both happened since the last poll (for sources
    /// that queue key presses); nothing when the key is held.</summary>
    public void TapKey(KeyCode key)
    {
        if (Held[(int)key]) return;
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Forgets this frame's presses and releases; the loop calls it before each poll.</summary>
    internal void ClearEdges()
    {
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
    }

    private static void Change(bool[] held, bool[] pressed, bool[] released, int index, bool now)
    {
        if (held[index] == now) return;
        held[index] = now;
        (now ? pressed : released)[index] = true;
    }

    public void AddTypedText(char c) => Typed.Append(c);

    /// <summary>Puts finger <paramref name="fingerId"/> at <paramref name="position"/> (window pixels, y down); a new id is a new touch.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < TouchCount; i++)
            if (Touches[i].Id == fingerId) { Touches[i].Position = position; return; }
        if (TouchCount < MaxTouches) Touches[TouchCount++] = (fingerId, position);
    }

    /// <summary>Lifts finger <paramref name="fingerId"/>.</summary>
    public void EndTouch(int fingerId)
    {
        for (int i = 0; i < TouchCount; i++)
        {
            if (Touches[i].Id != fingerId) continue;
            Array.Copy(Touches, i + 1, Touches, i, TouchCount - i - 1);
            TouchCount--;
            return;
        }
    }

    private static int MaxKeyCode()
    {
        int max = 0;
        foreach (var k in Enum.GetValues<KeyCode>()) max = Math.Max(max, (int)k);
        return max;
    }
}
