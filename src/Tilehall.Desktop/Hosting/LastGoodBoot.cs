using Tilehall.Lua;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Gives the old game back when a reload's new environment fails to boot, from the plain module texts the old one ran on
/// (see <see cref="PlainModuleTexts"/>). A reset puts its new environment on trial until
/// it has run one whole frame: an uncaught error before then (its Awake, Start or first Update) resets once more, with
/// the loader reading the texts the previous environment ran on, and the error is reported once that game is back.
/// The texts stay in force until the next save.
/// </summary>
internal sealed class LastGoodBoot(PlainModuleTexts texts, Action resetAgain)
{
    private LuaEnv? _trialFrom;
    private Dictionary<string, byte[]>? _fallback;
    private int _trialFrames;

    private LuaEnv? _failed;
    private ErrorReport? _failure;

    /// <summary>A save is being applied: the files are read again from now on.</summary>
    public void SaveArrived() => texts.Unpin();

    /// <summary>A reset will replace the running environment: what it read is the fallback, and its successor is on trial.</summary>
    public void Resetting()
    {
        var env = CSLuaBridge.luaEnv;
        if (env is null || _failed is not null) return;
        _trialFrom = env;
        _fallback = texts.OfRunningEnvironment();
        _trialFrames = 0;
    }

    /// <summary>Before every frame: ends a trial the new environment survived, and hands back (once) the error of a
    /// failed boot as soon as the game it fell back to is running.</summary>
    public ErrorReport? BeforeFrame()
    {
        var env = CSLuaBridge.luaEnv;
        if (_failed is not null)
        {
            if (ReferenceEquals(env, _failed)) return null;
            _failed = null;
            var failure = _failure;
            _failure = null;
            return failure;
        }
        if (_trialFrom is not null && !ReferenceEquals(env, _trialFrom) && ++_trialFrames >= 2)
        {
            _trialFrom = null;
            _fallback = null;
        }
        return null;
    }

    /// <summary>An uncaught error: true when it belongs to a boot on trial (which is then undone) or to the failed
    /// environment still running until that reset.</summary>
    public bool Absorb(Exception error)
    {
        var env = CSLuaBridge.luaEnv;
        if (_failed is not null) return ReferenceEquals(env, _failed);
        // Without the old texts a second reset would boot the same broken code: the error is then the caller's.
        if (_trialFrom is null || _fallback is not { Count: > 0 } || env is null || ReferenceEquals(env, _trialFrom)) return false;
        texts.Pin(_fallback);
        _failed = env;
        _failure = ErrorReport.From(error, "the reload failed to boot; the game goes on with the code it had");
        _trialFrom = null;
        _fallback = null;
        resetAgain();
        return true;
    }
}
