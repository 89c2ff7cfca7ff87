using System.Numerics;

namespace Tilehall.Engine.Input;

/// <summary>
/// What an input source reports for one frame: held keys, pointer position (window pixels, y down as the
/// window gives it) and held pointer buttons, fingers on the screen, the accelerometer (in g), and the text typed and
/// the wheel turned in the frame. Held states, fingers and the accelerometer persist until the source changes them;
/// text and wheel are cleared every frame.
/// </summary>
public sealed class InputState
{
    public const int PointerButtonCount = 3;

    /// <summary>Most fingers tracked at once; further ones are ignored.</summary>
    public const int MaxTouches = 10;

    internal static readonly int KeyCount = MaxKeyCode() + 1;

    internal readonly bool[] Held = new bool[KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[PointerButtonCount];
    internal readonly System.Text.StringBuilder Typed = new();
    internal readonly (int Id, Vector2 Position)[] Touches = new (int, Vector2)[MaxTouches];
    internal int TouchCount;

    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement in this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The device's acceleration in g, x right, y up, z out of the screen (a phone lying still reads (0, 0, −1)).</summary>
    public Vector3 Acceleration { get; set; }

    public void SetKey(KeyCode key, bool held) => Held[(int)key] = held;

    public bool IsKeyHeld(KeyCode key) => Held[(int)key];

    public void SetPointerButton(int button, bool held) => ButtonsHeld[button] = held;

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
