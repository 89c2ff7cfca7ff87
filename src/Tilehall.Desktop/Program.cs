namespace Tilehall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("tilehall: not built yet");
        return 1;
    }
}
