namespace Tilehall.Engine.Scenes;

/// <summary>
/// A scene or template file that cannot be used: missing, not JSON, or naming an unknown class or field, or a value
/// of the wrong type. The message names the file, the object path, the class or field, and the line when known.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string? objectPath, string? member, int? line, string problem, Exception? inner = null)
        : base(Format(file, objectPath, member, line, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Member = member;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Slash path of the object from the file's root list, when the problem is inside one.</summary>
    public string? ObjectPath { get; }

    /// <summary>The class ("LuaComponent") or field ("LuaComponent.luaScriptName") concerned, when there is one.</summary>
    public string? Member { get; }

    /// <summary>1-based line in the file, when known.</summary>
    public int? Line { get; }

    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? member, int? line, string problem)
    {
        var where = file + (line is { } l ? $":{l}" : "");
        if (objectPath is not null) where += $", object '{objectPath}'";
        if (member is not null) where += $", {member}";
        return $"{where}: {problem}";
    }
}
