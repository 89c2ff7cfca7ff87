/*
 * Checks in two ways that the server stays apart from the client: one test walks the references of
 * the compiled assemblies, the other reads the project files. The walk also sees indirect
 * references, while the project files show a reference even if no code uses it. RepoRoot finds
 * those files from the test's output folder.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Tilehall.Server.Tests;

/// <summary>The server and the protocol it speaks load no client code: no host, no Lua runtime, no engine.</summary>
public class DependencyTests
{
    private static readonly string[] s_clientAssemblies = ["Tilehall.Host", "Tilehall.Lua", "Tilehall.Engine", "Tilehall.Desktop", "KeraLua", "Raylib-cs"];

    [Fact]
    public void TheServerAssembly_ReachesNoClientAssembly()
    {
        // Maps each assembly name to the one that first led to it. It also marks names already
        // seen, so the walk ends even when references form a circle.
        var reached = new Dictionary<string, string>();
        var pending = new Queue<Assembly>([typeof(GameServer).Assembly]);
        while (pending.TryDequeue(out var assembly))
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (name.Name is null || reached.ContainsKey(name.Name)) continue;
                reached[name.Name] = assembly.GetName().Name!;
                // Framework assemblies cannot lead back to ours; walking them only costs time.
                if (name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                pending.Enqueue(Assembly.Load(name));
            }
        // Shows that the walk really got somewhere; without it, an empty result would pass the
        // next check.
        Assert.Contains("Tilehall.Protocol", reached.Keys);
        Assert.Empty(reached.Where(r => s_clientAssemblies.Contains(r.Key)).Select(r => $"{r.Value} → {r.Key}"));
    }

    [Theory]
    [InlineData("src/Tilehall.Server/Tilehall.Server.csproj", "Tilehall.Protocol")]
    [InlineData("src/Tilehall.Protocol/Tilehall.Protocol.csproj", "")]
    public void TheProjectFile_ReferencesOnlyTheProtocol(string project, string allowed)
    {
        // Project files may use backslashes, which Path does not treat as separators outside
        // Windows.
        var references = XDocument.Load(Path.Combine(RepoRoot(), project)).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')));
        // An empty allowed string splits into no entries, so that project may have no project
        // references at all.
        Assert.Equal(allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries), references);
    }

    private static string RepoRoot()
    {
        // Climbs from the output folder until a folder holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tilehall.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Tilehall.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
