using System.Numerics;

namespace Tilehall.Engine.Gui;

/// <summary>The mouse (or first finger) as the GUI sees it in one frame: window pixels, y down.</summary>
internal readonly record struct GuiInput(Vector2 Position, Vector2 Delta, bool Down, bool Up, bool Held, float Wheel);
