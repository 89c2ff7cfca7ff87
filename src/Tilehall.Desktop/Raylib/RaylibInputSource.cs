using System.Numerics;
using System.Text;
using Raylib_cs;
using Tilehall.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// The window's keyboard, mouse and wheel as engine input, plus an optional <see cref="WindowInputScript"/>. The
/// desktop has no accelerometer: it reports a device lying still, and Ctrl+Shift+S stands in for shaking the phone
/// (a large acceleration for the one frame in which S goes down). GLFW reports no touches on this platform, so
/// touches come only from other sources.
/// </summary>
internal sealed class RaylibInputSource(WindowInputScript? script) : IInputSource
{
    public static readonly Vector3 Resting = new(0, 0, -1);
    public static readonly Vector3 Shaken = new(3, 0, -1);

    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> EngineKeys = Keys.ToDictionary(k => k.Raylib, k => k.Engine);

    private int _frame;

    public void Poll(InputState state)
    {
        _frame++;
        bool shake = script is not null && script.Advance(_frame);
        // Each held state is set once, the script's over the device's: every change counts as a press or release.
        foreach (var (engine, raylib) in Keys) state.SetKey(engine, script?.KeyHeld(engine) ?? RL.IsKeyDown(raylib));
        // Raylib keeps a queue of key presses: one pressed and let go between two frames is still a press.
        for (int k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed())
            if (EngineKeys.TryGetValue((KeyboardKey)k, out var tapped)) state.TapKey(tapped);
        state.PointerPosition = script?.Pointer ?? RL.GetMousePosition();
        if (script?.Clicked == true)
        {
            state.SetPointerButton(0, true);
            state.SetPointerButton(0, false);
        }
        state.SetPointerButton(0, script?.Button ?? RL.IsMouseButtonDown(MouseButton.Left));
        if (script is not null) foreach (char c in script.Typed) state.AddTypedText(c);
        state.SetPointerButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        state.SetPointerButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        state.ScrollDelta = RL.GetMouseWheelMoveV();
        Span<char> utf16 = stackalloc char[2];
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (!Rune.IsValid(c)) continue;
            var rune = new Rune(c);
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) state.AddTypedText(utf16[i]);
        }
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        shake |= ctrl && shift && RL.IsKeyPressed(KeyboardKey.S);
        state.Acceleration = shake ? Shaken : Resting;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
