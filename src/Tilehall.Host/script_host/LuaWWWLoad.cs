/// <summary>Process-wide entry point of blocking remote script fetches.</summary>
public class LuaWWWLoad
{
    private static LuaWWWLoad? s_instance;

    /// <summary>Time limit of one fetch attempt, in seconds.</summary>
    public static double attemptTimeoutSeconds = 10;

    public static LuaWWWLoad Instance => s_instance ??= new LuaWWWLoad();

    public byte[]? StarLoad(string path) => new LoadLuaByWWW(path).StarLoad();
}
