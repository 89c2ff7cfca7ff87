/*
 * Builds the table that decides which C# types and members Lua code can name: what has no entry is
 * out of a script's reach. Build creates the table on first use and hands the same LuaSurface to
 * later callers. Create registers the game's own classes, then the engine's, and ends with
 * ExposeArchivesAndDigests and ExposeEngineEquivalents. Order matters, because a type may be
 * registered several times and the last Expose decides its members: broad entries come first,
 * narrowing ones last. HandMembers and PlatformMembers hold two of the longer name lists.
 */
using Tilehall.Engine.Animation;
using Tessera.NetClient;
using Tilehall.Engine.Assets;
using ICSharpCode.SharpZipLib.Zip;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Gestures;
using Tilehall.Engine.Http;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Scripting;
using Tilehall.Engine.UI;
using Tilehall.Lua;

/// <summary>
/// The host classes and members the game's scripts can reach, and nothing else. Built once; every
/// script environment of the process shares it.
/// </summary>
internal static class ScriptSurface
{
    /// <summary>
    /// Null until the first Build, then kept for the life of the process. An initializer here that
    /// called Create would fail: static initializers run in textual order, so HandMembers and
    /// PlatformMembers, declared further down, would still be null when Create uses them.
    /// </summary>
    private static LuaSurface? s_surface;

    /// <summary>
    /// The field is assigned only after Create has returned. If Create throws, it stays null and
    /// the next call starts over with a new LuaSurface, so a half-filled table is not handed out.
    /// Later calls return the stored instance itself, so a change made to it through one
    /// environment shows in the others.
    /// </summary>
    public static LuaSurface Build() => s_surface ??= Create();

    /// <summary>
    /// A call with the type alone opens the whole type; a call with names opens those members. For
    /// a class with a name list, a new public member stays hidden until it is added here. For a
    /// whole-type entry it becomes reachable by itself, so a member that scripts must not have
    /// calls for a name list. nameof yields the bare last name, "Debug" for Tarn.Log.Debug, and
    /// turns a renamed member into a compile error instead of a stale string.
    /// </summary>
    private static LuaSurface Create()
    {
        var surface = new LuaSurface();

        // Script host.
        surface.Expose(typeof(CSLuaEnvComponent), nameof(CSLuaEnvComponent.Create), nameof(CSLuaEnvComponent.ResetLuaEnvAndLoadScene),
            nameof(CSLuaEnvComponent.gcInterval), nameof(CSLuaEnvComponent.param));
        surface.Expose(typeof(Common), nameof(Common.AddTSRSceneObject), nameof(Common.GetBytesUTF8),
            nameof(Common.RemoveBOMRetString), nameof(Common.RemoveBOMRetByte));
        // A script cannot count on the instance it got from GetInstance living through
        // HotUpdate.Apply: the reset calls UnLoadAllAB and then destroys the scene object that
        // holds ResManager, so that bundles are read again from the new update directory.
        surface.Expose(typeof(ResManager), nameof(ResManager.GetInstance), nameof(ResManager.LoadLua),
            nameof(ResManager.RemotLuaUrl), nameof(ResManager.UnloadDirectly),
            nameof(ResManager.Load), nameof(ResManager.LoadUI), nameof(ResManager.LoadText), nameof(ResManager.LoadTexture),
            nameof(ResManager.LoadSprite), nameof(ResManager.LoadFont), nameof(ResManager.LoadAB), nameof(ResManager.UnLoadAB),
            nameof(ResManager.UnLoadAllAB), nameof(ResManager.GetAllABList), nameof(ResManager.UnloadUnusedAssets));
        surface.Expose(typeof(ResType));
        // Reading state, message or newVersion runs HotUpdate.Poll, which is what turns a finished
        // check into "ready", "current" or "failed"; the byte and file counts read the progress
        // without polling. A script that watches the counts alone therefore leaves the state as it
        // was. PublicKey, ShippedVersion, RecoverAtStart and AbsorbBootError are public but left
        // out: they belong to the host, and a script able to set PublicKey could choose the key
        // that updates are verified against.
        surface.Expose(typeof(HotUpdate), nameof(HotUpdate.Check), nameof(HotUpdate.Apply), nameof(HotUpdate.TakeNotice),
            nameof(HotUpdate.state), nameof(HotUpdate.message), nameof(HotUpdate.version), nameof(HotUpdate.newVersion),
            nameof(HotUpdate.bytesDone), nameof(HotUpdate.bytesTotal), nameof(HotUpdate.filesDone), nameof(HotUpdate.filesTotal));
        // luaScriptObj is also what ScriptUpdateBatch passes as the self of the component's
        // Update, and a component without it is not placed in a batch. UpdateFunction, which the
        // batch reads beside it, has no entry here.
        surface.Expose(typeof(LuaComponent), nameof(LuaComponent.IsKindOf), nameof(LuaComponent.YieldAndCallback),
            nameof(LuaComponent.Dispose), nameof(LuaComponent.luaScriptObj), nameof(LuaComponent.scriptName), nameof(LuaComponent.csCompObj));
        surface.Expose(typeof(SceneObjectLuaCompExt), nameof(SceneObjectLuaCompExt.g_scripName), nameof(SceneObjectLuaCompExt.PlayFullScreenMovie));
        // The same class is registered in two ways: the line above opens two members under the
        // class's own name, and this one makes its extension methods callable as methods of the
        // objects they extend.
        surface.ExposeExtensions(typeof(SceneObjectLuaCompExt));

        // Specialised script components.
        surface.Expose(typeof(LuaHandComponent), [nameof(LuaHandComponent.Dispose), .. HandMembers]);
        surface.Expose(typeof(LuaInputGestureComponent), nameof(LuaInputGestureComponent.Dispose),
            nameof(LuaInputGestureComponent.OnFingerHover), nameof(LuaInputGestureComponent.OnFingerDown), nameof(LuaInputGestureComponent.OnFingerUp),
            nameof(LuaInputGestureComponent.OnFingerClick), nameof(LuaInputGestureComponent.OnFingerMove), nameof(LuaInputGestureComponent.OnFingerStationary));
        surface.Expose(typeof(LuaStateMachineComp), nameof(LuaStateMachineComp.OnStateExit),
            nameof(LuaStateMachineComp.luaScriptObj), nameof(LuaStateMachineComp.luaScriptName));

        // Platform bridge. GetInstance comes from the singleton base: it is how scripts reach the manager.
        surface.Expose(typeof(PlatformManager), nameof(PlatformManager.GetInstance), nameof(PlatformManager.Init), nameof(PlatformManager.InitCrashReport),
            nameof(PlatformManager.CurPlatform), nameof(PlatformManager.sdktype), nameof(PlatformManager.PlatformSdkResponse));
        // A nested type takes an entry of its own, since the list for PlatformManager above opens
        // just the members it names. The same holds for the nested types of Console, ScrollList
        // and ZipUtility.
        surface.Expose(typeof(PlatformManager.SDKs));
        // One list serves the base class and both platform classes, so a script calls the same
        // names on whichever it holds. A name added to PlatformMembers opens on all three types at
        // once.
        foreach (var platform in new[] { typeof(BasePlatform), typeof(AndPlatform), typeof(IosPlatform) })
            surface.Expose(platform, PlatformMembers);
        // Not the AndPlatform of the loop above but a separate class with its own list: Java
        // lookups and calls, none of which appear in PlatformMembers.
        surface.Expose(typeof(AndroidPlatform), nameof(AndroidPlatform.GetJavaClass), nameof(AndroidPlatform.GetJavaStaticObject),
            nameof(AndroidPlatform.GetJavaObject), nameof(AndroidPlatform.CallVoidApi), nameof(AndroidPlatform.CallStringApi),
            nameof(AndroidPlatform.GetCurrentJavaObject), nameof(AndroidPlatform.CallSdkApi));
        surface.Expose(typeof(Response), []);
        surface.Expose(typeof(PlatformResponse), nameof(PlatformResponse.OnReceiveMessage), nameof(PlatformResponse.OnMessage));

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
        // These names are plain strings, so the compiler does not notice when a member of
        // RecordVoiceClass is renamed; the string has to be changed by hand along with it.
        surface.Expose(typeof(RecordVoiceClass), "StartRecord", "StopRecord", "ClearClipCache");
        surface.Expose(typeof(WavUtility), nameof(WavUtility.FromAudioClip), nameof(WavUtility.ToAudioClip));
        surface.Expose(typeof(VoiceCodec), nameof(VoiceCodec.Encode), nameof(VoiceCodec.EncodeAsync), nameof(VoiceCodec.Decode));
        // The game-server connection and HTTP. JSON objects cross to scripts as JSON text (see TesseraClient).
        surface.Expose(typeof(NetManagerCS), nameof(NetManagerCS.RegResetCallback), nameof(NetManagerCS.RegProcessMessage),
            nameof(NetManagerCS.RegDisconnect), nameof(NetManagerCS.Disconnect), nameof(NetManagerCS.openURLWebView),
            nameof(NetManagerCS._HttpGetRequest), nameof(NetManagerCS._HttpPostRequest), nameof(NetManagerCS.defaultServerAddress),
            nameof(NetManagerCS.serverStarting));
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

        // The in-game console.
        surface.Expose(typeof(Tarn.Console), nameof(Tarn.Console.GetInstance), nameof(Tarn.Console.AddLog), nameof(Tarn.Console.CachedLogString),
            nameof(Tarn.Console.IsOn), nameof(Tarn.Console.maxLogs), nameof(Tarn.Console.toggleKey), nameof(Tarn.Console.toggleKey2),
            nameof(Tarn.Console.shakeToOpen), nameof(Tarn.Console.shakeAcceleration), nameof(Tarn.Console.restrictLogCount), nameof(Tarn.Console.enableDrag));
        // Distinct from Tarn.Log, which is registered under diagnostics: this Log is nested in
        // Console and has a message, a stack trace and a type.
        surface.Expose(typeof(Tarn.Console.Log), nameof(Tarn.Console.Log.message), nameof(Tarn.Console.Log.stackTrace), nameof(Tarn.Console.Log.type));

        // UI components: listeners, scene lookups, button looks, the scroll list and its items.
        surface.ExposeExtensions(typeof(Tarn.SceneObjectExt));
        // Opens the extension methods as methods of the extended objects. ExposeEngineEquivalents
        // later registers the same class by name as well, so scripts can use either way of
        // calling; dropping one of the two entries breaks the scripts that call that way.
        surface.ExposeExtensions(typeof(Tarn.UIExtent));
        // The list holds both the pointer handlers and the callback members, and some pairs differ
        // in case alone: OnSelect and onSelect, OnEndDrag and onEndDrag. Lua names are
        // case-sensitive, so each is a separate entry and neither stands in for the other.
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
            typeof(Time), typeof(Application), typeof(Tilehall.Engine.Audio.AudioSource), typeof(Tilehall.Engine.Audio.AudioListener),
            typeof(Tilehall.Engine.Audio.Microphone), typeof(Input), typeof(KeyCode),
            typeof(WaitForSeconds), typeof(WaitForEndOfFrame), typeof(Routine), typeof(AsyncOperation), typeof(HttpDownload),
            typeof(Asset), typeof(TextAsset), typeof(Color32), typeof(Texture), typeof(Texture2D), typeof(Sprite), typeof(SpriteSheet), typeof(Font),
            typeof(Material), typeof(AnimationClip), typeof(AnimatorController), typeof(ObjectTemplate), typeof(AudioClip),
            typeof(Tilehall.Engine.Assets.Bundles.AssetBundle),
            // Animation: legacy animation and its states, the animator with its state snapshots (clips and controllers are assets above).
            typeof(Animation), typeof(AnimationState), typeof(Animator), typeof(AnimatorStateInfo),
            // The gesture package: the global touch filter, detectors and recognizer, their events.
            typeof(FingerGestures), typeof(TapRecognizer), typeof(FingerDownDetector), typeof(FingerUpDetector),
            typeof(FingerMotionDetector), typeof(FingerHoverDetector), typeof(FingerEvent), typeof(FingerDownEvent), typeof(FingerUpEvent),
            typeof(FingerMotionEvent), typeof(FingerHoverEvent), typeof(TapGesture), typeof(FingerMotionPhase), typeof(FingerHoverPhase),
            // Tweens: positions, scales, colours and alphas eased over a time, in sequences, with callbacks.
            typeof(Tilehall.Engine.Tweens.Tween), typeof(Tilehall.Engine.Tweens.TweenSequence), typeof(Tilehall.Engine.Tweens.Ease),
        })
            surface.Expose(type);
        // The retained UI the game's screens are built from, with what their members and events carry.
        foreach (var type in new[]
        {
            typeof(Canvas), typeof(CanvasScaler), typeof(ScaleMode), typeof(EventSystem), typeof(Graphic), typeof(Image), typeof(ImageType),
            typeof(RawImage), typeof(Text), typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(VerticalWrapMode),
            typeof(Selectable), typeof(SelectionState), typeof(Transition), typeof(ColorBlock), typeof(Button), typeof(Toggle),
            typeof(ToggleTransition), typeof(ToggleGroup), typeof(Slider), typeof(SliderDirection), typeof(ScrollRect), typeof(MovementType),
            typeof(GridLayoutGroup), typeof(GridConstraint), typeof(GridCorner), typeof(GridAxis), typeof(RectOffset), typeof(RectMask),
            // Events: a Lua function added as a listener is one callable per function, so the same function removes it.
            typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<float>), typeof(UIEvent<System.Numerics.Vector2>),
        })
            surface.Expose(type);
        // The label's string reads as "text" (its C# name, Value, would say nothing in a script).
        surface.Rename(typeof(Text), nameof(Text.Value), "text");
        // Positions and sizes (gesture events, layout rectangles, scales): the coordinates; the class tables construct.
        surface.Expose(typeof(System.Numerics.Vector2), nameof(System.Numerics.Vector2.X), nameof(System.Numerics.Vector2.Y));
        // ExposeEngineEquivalents registers Vector3 once more with the same three names, and that
        // later entry is the one that counts. A member added here alone would be dropped again, so
        // both lists have to change together.
        surface.Expose(typeof(System.Numerics.Vector3), nameof(System.Numerics.Vector3.X), nameof(System.Numerics.Vector3.Y),
            nameof(System.Numerics.Vector3.Z));

        // The types registered by this call appear nowhere else in the class, so its place in the
        // order is free, unlike that of the next call.
        ExposeArchivesAndDigests(surface);
        // Has to run after the loops above. They open Application, EventSystem and ToggleGroup
        // whole, and this call registers the three again with shorter lists. Run earlier, its
        // lists would be replaced by the whole types, and members such as GetActiveToggles would
        // be back within reach.
        ExposeEngineEquivalents(surface);
        return surface;
    }

    // The 34 callable fields and the eleven public receivers of the hand.
    private static readonly string[] HandMembers =
    [
        "OnStart_Start", "OnStart_An", "OnStart_End", "OnLiPaiStart_Up", "OnLiPaiStart_End", "OnLiPaiEnd_End",
        "OnPut_Start", "OnPut_HitTable", "OnPut_ToPos", "OnPut_End", "OnCPG_Start", "OnCPG_EffectStart", "OnCPG_ToPos", "OnCPG_End",
        .. Enumerable.Range(1, 20).Select(i => "OnExt_Event" + i),
        "OnStartStart", "OnStartAnCallBack", "OnStartEnd", "OnLiPaiStartUp", "OnLiPaiStartEnd", "OnLiPaiEndEnd",
        "OnPutStart", "OnPutHitTable", "OnPutToPos", "OnCardToFinalPos", "OnPutEnd",
    ];

    /// <summary>
    /// Shared by BasePlatform, AndPlatform and IosPlatform. The names are strings, not tied to one
    /// of the classes by nameof, so a rename there has to be repeated here. Case is part of the
    /// name: "Init" and "getBundleID" must be spelled as the classes declare them.
    /// </summary>
    private static readonly string[] PlatformMembers =
    [
        "Init", "Login", "Logout", "SharePYQ", "SharePYMiNi", "SharePYQMiNi", "ShareFriends", "ShareImagePYQ", "ShareImage",
        "RechargeIOS", "Recharge", "GetBattery", "getChIdChannel", "getSubChIdChannel", "CopyTextToClipboard", "GetClipboardTest",
        "GetCurrentUserNotificationSettings", "GetResultNotification", "ResetResultNotification", "openFeedBack", "getPushMapData",
        "clearPushMapData", "clearAllPushMapData", "getSignSystemFileStr", "GetDeviceToken", "GetVersionName", "getBundleID",
        "SetOrientation", "Register", "UnRegister", "InvokeCallback", "InitAdsManager", "ShowPortraitSplash", "ShowLandScapeSplash",
        "ShowLandScapeBanner", "ShowPortraitBanner", "HideBanner", "LoadVideo", "ShowVideo", "HasVideo",
    ];

    // ---- Archives and digests: the zip utility, its script callbacks and the zip library's entry. ----
    private static void ExposeArchivesAndDigests(LuaSurface surface)
    {
        surface.Expose(typeof(Crypto), nameof(Crypto.MD5ByStrLen), nameof(Crypto.MD5File));
        surface.Expose(typeof(ZipUtility), nameof(ZipUtility.Zip), nameof(ZipUtility.ZipByLua), nameof(ZipUtility.UnzipFile),
            nameof(ZipUtility.UnzipFileByLua));
        surface.Expose(typeof(ZipUtility.ZipLuaCallback), nameof(ZipUtility.ZipLuaCallback.OnPreZipCB),
            nameof(ZipUtility.ZipLuaCallback.OnPostZipCB), nameof(ZipUtility.ZipLuaCallback.OnFinishedCB));
        surface.Expose(typeof(ZipUtility.UnzipLuaCallback), nameof(ZipUtility.UnzipLuaCallback.OnPreUnzipCB),
            nameof(ZipUtility.UnzipLuaCallback.OnPostUnzipCB), nameof(ZipUtility.UnzipLuaCallback.OnFinishedCB));
        // Five members of the zip library's entry are opened. The others stay hidden, among them
        // DateTime, which would hand a script a System.DateTime, a type without an entry in this
        // table.
        surface.Expose(typeof(ICSharpCode.SharpZipLib.Zip.ZipEntry), nameof(ZipEntry.Name), nameof(ZipEntry.Size),
            nameof(ZipEntry.CompressedSize), nameof(ZipEntry.IsDirectory), nameof(ZipEntry.IsFile));
    }

    // ---- Engine equivalents of what the scripts use of the platform and of the core library. ----
    // Core-library stand-ins live in Tilehall.Engine.Scripting with fixed member lists (see DateTime for why).
    private static void ExposeEngineEquivalents(LuaSurface surface)
    {
        // Many of these types, such as ImageType, ColorBlock and RectMask, were already opened
        // whole in Create, and opening them whole again changes nothing. It does mean that a
        // shorter list given to one of them in Create would be widened back here; a narrowing
        // entry for such a type belongs after this loop.
        foreach (var type in new[]
        {
            // Scene graph values, input, screen, scene loading, engine log.
            typeof(Rect), typeof(Touch), typeof(TouchPhase), typeof(Screen), typeof(SceneManager), typeof(Debug), typeof(LogSeverity),
            // UI controls beyond the basic ones: their enums and value types, layout helpers, the listener types of
            // the controls' notifications, pointer event data.
            typeof(ImageType), typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(Transition),
            typeof(SelectionState), typeof(ColorBlock), typeof(SpriteState), typeof(ToggleTransition), typeof(SliderDirection),
            typeof(MovementType), typeof(GridCorner), typeof(RectOffset), typeof(ContentSizeFitter), typeof(FitMode),
            typeof(CanvasScaler), typeof(ScaleMode), typeof(RectMask), typeof(UIEvent<bool>), typeof(UIEvent<float>),
            typeof(UIEvent<System.Numerics.Vector2>), typeof(BaseEventData), typeof(PointerEventData), typeof(InputButton),
            // Date and time, time span, number conversion, regular expressions, integer lists.
            typeof(Tilehall.Engine.Scripting.DateTime), typeof(Tilehall.Engine.Scripting.TimeSpan), typeof(Tilehall.Engine.Scripting.Convert),
            typeof(Regex), typeof(IntList),
        })
            surface.Expose(type);
        // The full name picks the engine's class over System.IO.MemoryStream, whose short name is
        // the same. Only these eight members are opened, again as strings that the compiler does
        // not check.
        surface.Expose(typeof(Tilehall.Engine.Scripting.MemoryStream), "Length", "Position", "Read", "Write", "ReadByte", "WriteByte",
            "SetLength", "ToArray");
        // Opened whole because this is the engine's class and not System.IO.Directory, which would
        // take paths anywhere. Its limits rest on the game and data folders, which is why
        // Application's two paths are made read-only below.
        surface.Expose(typeof(Tilehall.Engine.Scripting.Directory));
        surface.Expose(typeof(Tilehall.Engine.Scripting.GC));
        surface.Expose(typeof(System.Numerics.Vector3), nameof(System.Numerics.Vector3.X), nameof(System.Numerics.Vector3.Y),
            nameof(System.Numerics.Vector3.Z));
        // Load alone is opened. Root and ClearCache stay with the host: HotUpdate uses Root to
        // find the shipped copy of a script module and ClearCache to drop cached resources before
        // it resets into another version.
        surface.Expose(typeof(BuiltinResources), nameof(BuiltinResources.Load));
        // The scene lookups' classes by name too, not only their operations as methods of scene objects.
        surface.Expose(typeof(Tarn.SceneObjectExt));
        surface.Expose(typeof(Tarn.UIExtent));
        // Narrows the whole-type entry that Create made for EventSystem to five members. A member
        // added to the class later does not reach scripts until it is named here.
        surface.Expose(typeof(EventSystem), nameof(EventSystem.Current), nameof(EventSystem.CurrentSelected), nameof(EventSystem.SetSelected),
            nameof(EventSystem.IsPointerOverGameObject), nameof(EventSystem.PixelDragThreshold));

        // These narrow whole-type exposures made above (the last Expose of a type decides its members):
        // scripts read the game and data folders but the runner sets them (Directory's limits depend on them), and
        // pausing is the runner's too; a toggle group's GetActiveToggles fills a list the caller passes, which a
        // script only ever passes as a copy, so it is left out.
        surface.Expose(typeof(Application), nameof(Application.Quit), nameof(Application.IsQuitRequested), nameof(Application.IsPaused),
            nameof(Application.DataPath), nameof(Application.PersistentDataPath));
        // Scripts can still read both paths but not assign them. HotUpdate also depends on them:
        // its update store is opened on PersistentDataPath, and the shipped copy of a bundle is
        // looked up under DataPath, so a changed path would send both to another place.
        surface.ReadOnly(typeof(Application), nameof(Application.DataPath), nameof(Application.PersistentDataPath));
        // ToggleGroup was opened whole twice in Create, and this list replaces both entries.
        // Toggle has no such list and stays whole, so a new public member of Toggle reaches
        // scripts by itself, while one of ToggleGroup has to be named here.
        surface.Expose(typeof(ToggleGroup), nameof(ToggleGroup.AllowSwitchOff), nameof(ToggleGroup.RegisterToggle),
            nameof(ToggleGroup.UnregisterToggle), nameof(ToggleGroup.NotifyToggleOn), nameof(ToggleGroup.AnyTogglesOn),
            nameof(ToggleGroup.SetAllTogglesOff));
    }
}
