namespace Tilehall.Host.Tests.Surface;

/// <summary>archives.lua: <see cref="ZipUtility"/> with its script callbacks, and <see cref="Crypto"/>.</summary>
public sealed class ArchivesSurfaceTests : IDisposable
{
    private readonly SurfaceScript _script = new();

    public void Dispose() => _script.Dispose();

    [Fact]
    public void ArchivesAndDigests_WorkFromScripts() => _script.Run("archives.lua");
}
