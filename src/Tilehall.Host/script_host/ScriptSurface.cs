using Tilehall.Engine.Assets;
using Tilehall.Engine.Audio;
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
            nameof(ResManager.RemotLuaUrl), nameof(ResManager.UnloadDirectly),
            nameof(ResManager.Load), nameof(ResManager.LoadUI), nameof(ResManager.LoadText), nameof(ResManager.LoadTexture),
            nameof(ResManager.LoadSprite), nameof(ResManager.LoadFont), nameof(ResManager.LoadAB), nameof(ResManager.UnLoadAB),
            nameof(ResManager.UnLoadAllAB), nameof(ResManager.GetAllABList), nameof(ResManager.UnloadUnusedAssets));
        surface.Expose(typeof(ResType));
        surface.Expose(typeof(LuaComponent), nameof(LuaComponent.IsKindOf), nameof(LuaComponent.YieldAndCallback),
            nameof(LuaComponent.Dispose), nameof(LuaComponent.luaScriptObj), nameof(LuaComponent.scriptName), nameof(LuaComponent.csCompObj));
        surface.Expose(typeof(SceneObjectLuaCompExt), nameof(SceneObjectLuaCompExt.g_scripName), nameof(SceneObjectLuaCompExt.PlayFullScreenMovie));
        surface.ExposeExtensions(typeof(SceneObjectLuaCompExt));

        // Diagnostics and messaging.
        surface.Expose(typeof(Tarn.Log), nameof(Tarn.Log.Debug), nameof(Tarn.Log.Info), nameof(Tarn.Log.Waring), nameof(Tarn.Log.Error),
            nameof(Tarn.Log.deviceName), nameof(Tarn.Log.logIgnoreModule), nameof(Tarn.Log.logLevel));
        surface.Expose(typeof(Wren.NotificationManager));
        surface.Expose(typeof(Wren.MessageObject));
        surface.Expose(typeof(Wren.NotificationType));

        // Audio.
        surface.Expose(typeof(Tarn.AudioManager), "GetInstance", "Play", "PlayInSlot", "PlayOneShot", "PlayBackground", "PauseAllSlot",
            "PauseAll", "PauseBackground", "ResumeBackground", "ResumeAllSlot", "ResumeAll", "ModifyBackgroundVolume",
            "RestoreBackgroundVolume", "StopSoundEffect", "StopBySlot", "StopAllSlot", "StopAll", "StopBackground", "MuteSound",
            "GetSlotAudioLength", "Music", "MusicVolume", "Sound", "SoundVolume", "Mute", "soundVolumeFactor", "forceMute");
        surface.Expose(typeof(RecordVoiceClass), "StartRecord", "StopRecord", "ClearClipCache");
        surface.Expose(typeof(WavUtility), nameof(WavUtility.FromAudioClip), nameof(WavUtility.ToAudioClip));

        // The engine as scripts see it.
        foreach (var type in new[]
        {
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(LayoutRect),
            typeof(Time), typeof(Application), typeof(Tilehall.Engine.Audio.AudioSource), typeof(Tilehall.Engine.Audio.AudioListener),
            typeof(Tilehall.Engine.Audio.Microphone), typeof(Input), typeof(KeyCode),
            typeof(WaitForSeconds), typeof(WaitForEndOfFrame), typeof(Routine), typeof(AsyncOperation), typeof(HttpDownload),
            typeof(Asset), typeof(TextAsset), typeof(Color32), typeof(Texture), typeof(Texture2D), typeof(Sprite), typeof(SpriteSheet), typeof(Font),
            typeof(Material), typeof(AnimationClip), typeof(AnimatorController), typeof(ObjectTemplate), typeof(AudioClip),
            typeof(Tilehall.Engine.Assets.Bundles.AssetBundle),
        })
            surface.Expose(type);
        return surface;
    }
}
