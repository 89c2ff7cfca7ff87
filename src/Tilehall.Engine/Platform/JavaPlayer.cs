namespace Tilehall.Engine.Platform;

#pragma warning disable IDE1006 // Java member names
/// <summary>
/// Stand-in for the engine's Android player class: its static field "currentActivity" is the current activity,
/// the desktop activity unless something else is put there.
/// </summary>
public static class JavaPlayer
{
    /// <summary>The Java name scripts and the platform bridge use for the player class.</summary>
    public const string ClassName = "com.tilehall.engine.TilehallPlayer";

    /// <summary>The name of the static field that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    public static object? currentActivity = new DesktopActivity();
}
