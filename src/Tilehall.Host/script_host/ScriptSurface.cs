using Tilehall.Engine.Assets;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Http;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;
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

        surface.Expose(typeof(Tarn.Console), nameof(Tarn.Console.GetInstance), nameof(Tarn.Console.AddLog), nameof(Tarn.Console.CachedLogString),
            nameof(Tarn.Console.IsOn), nameof(Tarn.Console.maxLogs), nameof(Tarn.Console.toggleKey), nameof(Tarn.Console.toggleKey2),
            nameof(Tarn.Console.shakeToOpen), nameof(Tarn.Console.shakeAcceleration), nameof(Tarn.Console.restrictLogCount), nameof(Tarn.Console.enableDrag));
        surface.Expose(typeof(Tarn.Console.Log), nameof(Tarn.Console.Log.message), nameof(Tarn.Console.Log.stackTrace), nameof(Tarn.Console.Log.type));

        // UI components: listeners, scene lookups, button looks, the scroll list and its items.
        surface.ExposeExtensions(typeof(Tarn.SceneObjectExt));
        surface.ExposeExtensions(typeof(Tarn.UIExtent));
        surface.Expose(typeof(Tarn.UIEventListener), nameof(Tarn.UIEventListener.Get),
            nameof(Tarn.UIEventListener.OnPointerClick), nameof(Tarn.UIEventListener.OnPointerUp), nameof(Tarn.UIEventListener.OnPointerDown),
            nameof(Tarn.UIEventListener.OnPointerEnter), nameof(Tarn.UIEventListener.OnPointerExit), nameof(Tarn.UIEventListener.OnSelect),
            nameof(Tarn.UIEventListener.OnUpdateSelected), nameof(Tarn.UIEventListener.OnEndDrag),
            nameof(Tarn.UIEventListener.onClick), nameof(Tarn.UIEventListener.onIntClick), nameof(Tarn.UIEventListener.onStringClick),
            nameof(Tarn.UIEventListener.onDown), nameof(Tarn.UIEventListener.onEnter), nameof(Tarn.UIEventListener.onExit),
            nameof(Tarn.UIEventListener.onUp), nameof(Tarn.UIEventListener.onSelect), nameof(Tarn.UIEventListener.onUpdateSelect),
            nameof(Tarn.UIEventListener.onEndDrag), nameof(Tarn.UIEventListener.onClickSound),
            nameof(Tarn.UIEventListener.clickSound), nameof(Tarn.UIEventListener.soundVolume));
        surface.Expose(typeof(ButtonEffect), nameof(ButtonEffect.SetLabel), nameof(ButtonEffect.SetInteractable), nameof(ButtonEffect.label));
        surface.Expose(typeof(Components.ScrollList), nameof(Components.ScrollList.IsKindOf), nameof(Components.ScrollList.StartDoInitChildren),
            nameof(Components.ScrollList.ResetAll), nameof(Components.ScrollList.SetDataProvider),
            nameof(Components.ScrollList.luaScriptObj), nameof(Components.ScrollList.scriptName), nameof(Components.ScrollList.csCompObj),
            nameof(Components.ScrollList.ItemRender), nameof(Components.ScrollList.DefaultViewRowOrCol), nameof(Components.ScrollList.ViewRowOrCol),
            nameof(Components.ScrollList.ItemCount), nameof(Components.ScrollList.SelectedIndex), nameof(Components.ScrollList.SelectedItem),
            nameof(Components.ScrollList.DataProvider), nameof(Components.ScrollList.ContentSize), nameof(Components.ScrollList.ScrollSize),
            nameof(Components.ScrollList.luaScriptName), nameof(Components.ScrollList.mItemCount), nameof(Components.ScrollList.OnChange));
        surface.Expose(typeof(Components.ScrollList.OnListChangeEvent));
        surface.Expose(typeof(Assets.Scripts.Components.ScrollListItem), nameof(Assets.Scripts.Components.ScrollListItem.IsKindOf),
            nameof(Assets.Scripts.Components.ScrollListItem.Initialize), nameof(Assets.Scripts.Components.ScrollListItem.luaScriptObj),
            nameof(Assets.Scripts.Components.ScrollListItem.scriptName), nameof(Assets.Scripts.Components.ScrollListItem.csCompObj),
            nameof(Assets.Scripts.Components.ScrollListItem.Index), nameof(Assets.Scripts.Components.ScrollListItem.Data),
            nameof(Assets.Scripts.Components.ScrollListItem.IsSelected), nameof(Assets.Scripts.Components.ScrollListItem.luaScriptName));

        // The engine's UI controls.
        foreach (var type in new[]
        {
            typeof(Canvas), typeof(Graphic), typeof(Image), typeof(RawImage), typeof(Text), typeof(Selectable), typeof(Button), typeof(UIEvent),
            typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect), typeof(GridLayoutGroup), typeof(GridAxis), typeof(GridConstraint),
        })
            surface.Expose(type);

        // The engine as scripts see it.
        foreach (var type in new[]
        {
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(LayoutRect),
            typeof(Time), typeof(Application), typeof(Input), typeof(KeyCode),
            typeof(WaitForSeconds), typeof(WaitForEndOfFrame), typeof(Routine), typeof(AsyncOperation), typeof(HttpDownload),
            typeof(Asset), typeof(TextAsset), typeof(Color32), typeof(Texture), typeof(Texture2D), typeof(Sprite), typeof(SpriteSheet), typeof(Font),
            typeof(Material), typeof(AnimationClip), typeof(AnimatorController), typeof(ObjectTemplate), typeof(AudioClip),
            typeof(Tilehall.Engine.Assets.Bundles.AssetBundle),
        })
            surface.Expose(type);
        return surface;
    }
}
