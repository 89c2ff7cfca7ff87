using Tilehall.Lua;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// The texts of the plain modules the running script environment read (and those a reload swapped into it in place),
/// kept in memory from the first boot of a source-layout session on, and the loader's switch to read a kept set
/// instead of the files.
/// </summary>
public sealed class PlainModuleTexts : IDisposable
{
    private LuaEnv? _readBy;
    private Dictionary<string, byte[]> _read = new();

    public PlainModuleTexts() => ResManager.PlainModuleRead = Read;

    /// <summary>A copy of what the running environment read; empty when it read nothing since this began.</summary>
    public Dictionary<string, byte[]> OfRunningEnvironment() =>
        ReferenceEquals(CSLuaBridge.luaEnv, _readBy) ? new Dictionary<string, byte[]>(_read) : new Dictionary<string, byte[]>();

    public void SwappedInPlace(string module, string source) => Read(module, System.Text.Encoding.UTF8.GetBytes(source));

    /// <summary>The loader reads these texts instead of their files, until <see cref="Unpin"/>.</summary>
    public void Pin(IReadOnlyDictionary<string, byte[]> texts) => ResManager.PlainModuleOverrides = texts;

    public void Unpin() => ResManager.PlainModuleOverrides = null;

    private void Read(string module, byte[] text)
    {
        var env = CSLuaBridge.luaEnv;
        if (!ReferenceEquals(env, _readBy))
        {
            _readBy = env;
            _read = new Dictionary<string, byte[]>();
        }
        _read[module] = text;
    }

    public void Dispose()
    {
        ResManager.PlainModuleRead = null;
        Unpin();
    }
}
