using Tilehall.Engine.Scene;

namespace Tarn;

public static class ExtendDebugClass
{
    /// <summary>Writes <paramref name="message"/> and a line end to standard output.</summary>
    public static void ConsolePrint(this Component owner, string message)
    {
        _ = owner;
        System.Console.Out.WriteLine(message);
    }
}
