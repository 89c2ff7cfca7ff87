using System.Collections;
using Tilehall.Engine.Assets;

public partial class ResManager
{
    /// <summary>Unloads the cached bundle of that name (lower-cased) with the flag and forgets it; nothing when it is not cached.</summary>
    public void _UnLoadAB(string bundleName, bool unloadAllLoadedObjects)
    {
        string b = bundleName.ToLowerInvariant();
        if (!m_ABCntr.Remove(b, out var bundle)) return;
        bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>
    /// Unloads every dependency of <paramref name="bundleName"/> the manifest lists (even those other cached bundles
    /// still need), then the bundle. The objects already loaded from them are always kept: the flag is accepted for
    /// scripts written against it and does not change that.
    /// </summary>
    public void UnLoadAB(string bundleName, bool unloadAllLoadedObjects = false)
    {
        if (m_manifest is not null)
            foreach (string dependency in m_manifest.GetAllDependencies(bundleName)) _UnLoadAB(dependency, false);
        _UnLoadAB(bundleName, false);
    }

    public void UnLoadAB(List<string> abList, bool unloadAllLoadedObjects = false)
    {
        foreach (string name in abList) UnLoadAB(name, unloadAllLoadedObjects);
    }

    /// <summary>Unloads every cached bundle with the flag (true destroys what was loaded from them) and empties the cache.</summary>
    public void UnLoadAllAB(bool unloadAllLoadedObjects = false)
    {
        foreach (var bundle in m_ABCntr.Values) bundle.Unload(unloadAllLoadedObjects);
        m_ABCntr.Clear();
    }

    /// <summary>
    /// Unloads every bundle (keeping loaded objects), then has the engine release the assets nothing references:
    /// collecting garbage at once when <see cref="UnloadDirectly"/>, else in a routine that waits for the release to
    /// finish and one more frame first.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        UnLoadAllAB(false);
        if (UnloadDirectly)
        {
            UnusedAssets.Release();
            s_collectGarbage();
        }
        else
        {
            StartRoutine(ReleaseThenCollect());
        }
    }

    private IEnumerator ReleaseThenCollect()
    {
        yield return UnusedAssets.Release();
        yield return null;
        s_collectGarbage();
    }
}
