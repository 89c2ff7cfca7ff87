using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Scene;

/// <summary>
/// The one place through which the host and the scripts load assets, and the loader of Lua modules.
/// One instance, on the child "ResManager" of "TSR". A load name is also a bundle name: the asset loaded is the first
/// asset of that bundle, with the bundle's dependencies (from the manifest in bundle "res") loaded before it; without
/// a bundle the built-in resources answer. Loaded bundles stay in <see cref="m_ABCntr"/> until an unload.
/// </summary>
public partial class ResManager : Behaviour
{
    public static string? RemotLuaUrl;

    /// <summary>True: <see cref="UnloadUnusedAssets"/> collects garbage at once; false: after the release has finished and one more frame.</summary>
    public static bool UnloadDirectly = true;

    private static ResManager? m_instance;

    /// <summary>The garbage collection of the unload paths; tests watch it.</summary>
    internal static Action s_collectGarbage = () => GC.Collect();

    private AssetBundleManifest? m_manifest;

    /// <summary>Loaded bundles by lower-cased name.</summary>
    private Dictionary<string, AssetBundle> m_ABCntr = new();

    public static ResManager GetInstance()
    {
        if (EngineObject.IsNull(m_instance))
            m_instance = Common.AddTSRSceneObject("ResManager", "ResManager") as ResManager;
        return m_instance!;
    }

    protected override void Awake()
    {
        m_ABCntr = new Dictionary<string, AssetBundle>();
        if (m_manifest is not null) return;
        var res = LoadAssetBundle(AssetBundleManifest.BundleName);
        if (res is null) return;
        try
        {
            var names = res.GetAllAssetNames();
            if (names.Length > 0) m_manifest = LoadAssetQuietly(res, names[0]) as AssetBundleManifest;
        }
        finally
        {
            res.Unload(false);
        }
    }

    protected override void OnDestroy()
    {
        UnLoadAllAB(false);
        UnusedAssets.Release();
        s_collectGarbage();
    }
}
