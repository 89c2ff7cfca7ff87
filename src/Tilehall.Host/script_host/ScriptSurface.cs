using Tessera.NetClient;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Http;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

/// <summary>
/// The host classes and members the game's scripts can reach, and nothing else. Built once; every
/// script environment of the process shares it.
/// </summary>
internal static class ScriptSurface
{
    private static LuaSurface? s_surface;

    public static LuaSurface Build() => s_surface ??= Create();

    private static LuaSurface Create()
    {
        var surface = new LuaSurface();

        // Script host.
        surface.Expose(typeof(CSLuaEnvComponent), nameof(CSLuaEnvComponent.Create), nameof(CSLuaEnvComponent.ResetLuaEnvAndLoadScene),
            nameof(CSLuaEnvComponent.gcInterval), nameof(CSLuaEnvComponent.param));
        surface.Expose(typeof(Common), nameof(Common.AddTSRSceneObject), nameof(Common.GetBytesUTF8),
            nameof(Common.RemoveBOMRetString), nameof(Common.RemoveBOMRetByte));
        surface.Expose(typeof(ResManager), nameof(ResManager.GetInstance), nameof(ResManager.LoadLua),
            nameof(ResManager.RemotLuaUrl), nameof(ResManager.UnloadDirectly));
        surface.Expose(typeof(LuaComponent), nameof(LuaComponent.IsKindOf), nameof(LuaComponent.YieldAndCallback),
            nameof(LuaComponent.Dispose), nameof(LuaComponent.luaScriptObj), nameof(LuaComponent.scriptName), nameof(LuaComponent.csCompObj));
        surface.Expose(typeof(SceneObjectLuaCompExt), nameof(SceneObjectLuaCompExt.g_scripName));
        surface.ExposeExtensions(typeof(SceneObjectLuaCompExt));

        // Diagnostics and messaging.
        surface.Expose(typeof(Tarn.Log), nameof(Tarn.Log.Debug), nameof(Tarn.Log.Info), nameof(Tarn.Log.Waring), nameof(Tarn.Log.Error),
            nameof(Tarn.Log.deviceName), nameof(Tarn.Log.logIgnoreModule), nameof(Tarn.Log.logLevel));
        surface.Expose(typeof(Wren.NotificationManager));
        surface.Expose(typeof(Wren.MessageObject));
        surface.Expose(typeof(Wren.NotificationType));

        // The game-server connection and HTTP. JSON objects cross to scripts as JSON text (see TesseraClient).
        surface.Expose(typeof(NetManagerCS), nameof(NetManagerCS.RegResetCallback), nameof(NetManagerCS.RegProcessMessage),
            nameof(NetManagerCS.RegDisconnect), nameof(NetManagerCS.Disconnect), nameof(NetManagerCS.openURLWebView),
            nameof(NetManagerCS._HttpGetRequest), nameof(NetManagerCS._HttpPostRequest), nameof(NetManagerCS.defaultServerAddress));
        surface.Expose(typeof(TesseraClient), nameof(TesseraClient.InitClient), nameof(TesseraClient.SetProtoModel),
            nameof(TesseraClient.Request), nameof(TesseraClient.Notify), nameof(TesseraClient.SimulationNetPushMessage),
            nameof(TesseraClient.Disconnect), nameof(TesseraClient.ImmediateSendHeartBeat), nameof(TesseraClient.Pause),
            nameof(TesseraClient.protocol), nameof(TesseraClient.On), nameof(TesseraClient.Once), nameof(TesseraClient.RemoveListener));
        surface.Expose(typeof(Protocol), nameof(Protocol.ImmediateSendHeartBeat), nameof(Protocol.getTesseraClient),
            nameof(Protocol.start), nameof(Protocol.send), nameof(Protocol.close), nameof(Protocol.SignalIntensity));
        surface.Expose(typeof(Transporter), nameof(Transporter.onMessageProcesser), nameof(Transporter.connect),
            nameof(Transporter.onData), nameof(Transporter.HeadLength));
        surface.Expose(typeof(TesseraClientProtoMode));
        surface.Expose(typeof(NetError));
        surface.Expose(typeof(NetEventName));
        surface.Expose(typeof(PackageType));
        surface.Expose(typeof(MessageType));
        surface.Expose(typeof(HttpForm));

        // The engine as scripts see it.
        foreach (var type in new[]
        {
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(LayoutRect),
            typeof(Time), typeof(Application), typeof(Input), typeof(KeyCode),
            typeof(WaitForSeconds), typeof(WaitForEndOfFrame), typeof(Routine), typeof(AsyncOperation), typeof(HttpDownload),
            typeof(Asset), typeof(TextAsset),
        })
            surface.Expose(type);
        return surface;
    }
}
