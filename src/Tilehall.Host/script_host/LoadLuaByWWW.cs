using System.Globalization;
using Tilehall.Engine.Http;

/// <summary>
/// One blocking fetch of a remote script: up to six attempts (one plus five retries), back to back,
/// on an address stamped once with the local time so every attempt asks for the same thing.
/// </summary>
public class LoadLuaByWWW
{
    private readonly string m_sPath;
    private HttpDownload? m_www;
    private int m_iCountRetry = 5;

    public LoadLuaByWWW(string path)
    {
        m_sPath = path + "?v=" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    }

    internal string Address => m_sPath;

    /// <summary>The body of the first attempt that returns one, or null after six attempts without a body.</summary>
    public byte[]? StarLoad()
    {
        byte[]? body;
        while (true)
        {
            DeInit();
            m_www = HttpDownload.Get(m_sPath);
            // A hung server must not freeze the game for ever: each attempt has a time limit, and a
            // timed-out attempt counts as one without a body.
            m_www.WaitBlocking(TimeSpan.FromSeconds(LuaWWWLoad.attemptTimeoutSeconds));
            body = m_www.Bytes;
            if (body is not null || m_iCountRetry < 1) break;
            m_iCountRetry--;
        }
        DeInit();
        return body;
    }

    public void DeInit()
    {
        if (m_www is { IsDone: false }) m_www.Abort();
        m_www = null;
    }
}
