namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>A game folder in a fresh temporary directory, deleted on dispose.</summary>
public sealed class TempGameFolder : IDisposable
{
    public TempGameFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tilehall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Resources => Path.Combine(Root, "Resources");

    /// <summary>Writes <paramref name="text"/> to a file below the root (folders created); returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string WriteScene(string name, string json) => Write($"Scenes/{name}.scene.json", json);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
