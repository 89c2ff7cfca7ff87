namespace Tilehall.Engine.Input;

/// <summary>Polled once at the start of every frame to update the input state (the window's keyboard and mouse, or a script).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
