namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>The files under tests/Tilehall.Engine.Tests/Data, copied beside the test assembly.</summary>
internal static class TestData
{
    public static string PathOf(string relative) => Path.Combine(AppContext.BaseDirectory, "Data", relative);

    public static byte[] Bytes(string relative) => File.ReadAllBytes(PathOf(relative));
}
