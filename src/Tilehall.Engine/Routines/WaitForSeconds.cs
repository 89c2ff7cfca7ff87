namespace Tilehall.Engine.Routines;

/// <summary>Yielded by a frame routine: resume once this many seconds of game time (scaled by Time.timeScale) have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
