namespace Tilehall.Engine.Gui;

/// <summary>Draws the contents of a GUI window (in coordinates relative to the window's top-left corner).</summary>
public delegate void WindowFunction(int id);
