using Tilehall.Engine.Scene;

/// <summary>
/// The one place through which the host and the scripts load assets, and the loader of Lua modules.
/// One instance, on the child "ResManager" of "TSR".
/// </summary>
public partial class ResManager : Behaviour
{
    public static string? RemotLuaUrl;
    public static bool UnloadDirectly = true;

    private static ResManager? m_instance;

    public static ResManager GetInstance()
    {
        if (EngineObject.IsNull(m_instance))
            m_instance = Common.AddTSRSceneObject("ResManager", "ResManager") as ResManager;
        return m_instance!;
    }
}
