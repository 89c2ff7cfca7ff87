namespace Tilehall.Host.Tests.Resources;

/// <summary>A fresh folder under the system's temporary directory, deleted with everything in it on dispose.</summary>
internal sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Path = Directory.CreateTempSubdirectory("tilehall-zip-").FullName;
    }

    public string Path { get; }

    /// <summary>Makes this folder the data directory, where scripts' file-taking members may read and write.</summary>
    public TestFolder AsDataDirectory()
    {
        Tilehall.Engine.Loop.Application.PersistentDataPath = Path;
        return this;
    }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes <paramref name="content"/> to <paramref name="relative"/>, creating its parents.</summary>
    public string Write(string relative, byte[] content)
    {
        string path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { } // a test that failed half-way may leave a locked file; the OS cleans the temp folder
    }
}
