namespace Tilehall.Desktop.Cli;

/// <summary>The script key setting: the command line, else TILEHALL_SCRIPT_KEY, else the built-in default.</summary>
public static class ScriptKey
{
    public const string EnvironmentVariable = "TILEHALL_SCRIPT_KEY";

    public static string Resolve(string? fromCommandLine)
    {
        string? key = fromCommandLine ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(key)) return Encrypt.DefaultKey;
        return key;
    }
}
