/*
 * Holds a hand-kept table of script-visible classes against three sources: the surface that
 * ScriptSurface builds, the .NET types as reflection sees them, and the text of the Lua suite
 * files. Classes and Members turn the table's rows into theory cases, and the two theories check
 * those cases one at a time, so a failure names a single class or member. The Lua files are only
 * searched here, not run; running them is the work of the test classes that go through
 * SurfaceScript. A new table entry therefore needs both a public member on the type and a mention
 * in the file its row names.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Assets.Scripts.Components;
using Components;
using Tessera.NetClient;

namespace Tilehall.Host.Tests.Surface;

/// <summary>
/// The table of host classes and members scripts may use, and the suite file that touches each: every class is exposed
/// under its Lua name, every member exists, and the file mentions every member, so none is silently left untested.
/// </summary>
public sealed class SurfaceTableTests
{
    // Keep in step with the script-visible surface (ScriptSurface) and the Lua files under Data/Surface.
    private static readonly (string File, Type Type, string LuaName, string Members)[] Table =
    [
        ("script_host.lua", typeof(CSLuaEnvComponent), "CSLuaEnvComponent", "Create ResetLuaEnvAndLoadScene gcInterval param"),
        ("script_host.lua", typeof(Common), "Common", "AddTSRSceneObject GetBytesUTF8 RemoveBOMRetString RemoveBOMRetByte"),
        ("resources.lua", typeof(ResManager), "ResManager",
            "GetInstance LoadUI LoadLua LoadText LoadTexture LoadSprite LoadFont Load LoadAB UnLoadAB UnLoadAllAB GetAllABList UnloadUnusedAssets RemotLuaUrl UnloadDirectly"),
        ("resources.lua", typeof(ResType), "ResType", string.Join(' ', Enum.GetNames<ResType>())),
        ("resources.lua", typeof(HotUpdate), "HotUpdate",
            "Check Apply TakeNotice state message version newVersion bytesDone bytesTotal filesDone filesTotal"),
        ("script_host.lua", typeof(LuaComponent), "LuaComponent", "IsKindOf YieldAndCallback Dispose luaScriptObj scriptName csCompObj"),
        ("script_host.lua", typeof(LuaHandComponent), "LuaHandComponent",
            "Dispose OnStartStart OnStartAnCallBack OnStartEnd OnLiPaiStartUp OnLiPaiStartEnd OnLiPaiEndEnd OnPutStart OnPutHitTable OnPutToPos OnCardToFinalPos OnPutEnd "
            + "OnStart_Start OnStart_An OnStart_End OnLiPaiStart_Up OnLiPaiStart_End OnLiPaiEnd_End OnPut_Start OnPut_HitTable OnPut_ToPos OnPut_End "
            + "OnCPG_Start OnCPG_EffectStart OnCPG_ToPos OnCPG_End " + string.Join(' ', Enumerable.Range(1, 20).Select(i => "OnExt_Event" + i))),
        ("script_host.lua", typeof(LuaInputGestureComponent), "LuaInputGestureComponent",
            "Dispose OnFingerHover OnFingerDown OnFingerUp OnFingerClick OnFingerMove OnFingerStationary"),
        ("script_host.lua", typeof(LuaStateMachineComp), "LuaStateMachineComp", "OnStateExit luaScriptObj luaScriptName"),
        ("script_host.lua", typeof(SceneObjectLuaCompExt), "SceneObjectLuaCompExt",
            "PlayFullScreenMovie g_scripName AddComponentLua GetComponentLua RemoveComponentLua isNull GetAnimationState"),
        ("diagnostics.lua", typeof(Tarn.Log), "Tarn.Log", "Debug Info Waring Error deviceName logIgnoreModule logLevel"),
        ("diagnostics.lua", typeof(Tarn.Console), "Tarn.Console",
            "GetInstance AddLog CachedLogString IsOn maxLogs toggleKey toggleKey2 shakeToOpen shakeAcceleration restrictLogCount enableDrag"),
        ("diagnostics.lua", typeof(Tarn.Console.Log), "Tarn.Console.Log", "message stackTrace type"),
        ("components.lua", typeof(Tarn.SceneObjectExt), "Tarn.SceneObjectExt", "FindGO FindGOInChild FindComp FindCompInChild DestroyAllChild"),
        ("components.lua", typeof(Tarn.UIExtent), "Tarn.UIExtent", "GetUIListener"),
        ("components.lua", typeof(Tarn.UIEventListener), "Tarn.UIEventListener",
            "Get OnPointerClick OnPointerUp OnPointerDown OnPointerEnter OnPointerExit OnSelect OnUpdateSelected OnEndDrag onClick onIntClick onStringClick "
            + "onDown onEnter onExit onUp onSelect onUpdateSelect onEndDrag onClickSound clickSound soundVolume"),
        ("components.lua", typeof(ButtonEffect), "ButtonEffect", "SetLabel SetInteractable label"),
        ("components.lua", typeof(ScrollList), "Components.ScrollList",
            "IsKindOf StartDoInitChildren ResetAll luaScriptObj scriptName csCompObj ItemRender DefaultViewRowOrCol ViewRowOrCol ItemCount SelectedIndex "
            + "SelectedItem DataProvider ContentSize ScrollSize luaScriptName mItemCount OnChange"),
        ("components.lua", typeof(ScrollListItem), "Assets.Scripts.Components.ScrollListItem",
            "IsKindOf Initialize luaScriptObj scriptName csCompObj Index Data IsSelected luaScriptName"),
        ("audio.lua", typeof(Tarn.AudioManager), "Tarn.AudioManager",
            "GetInstance Play PlayInSlot PlayOneShot PlayBackground PauseAllSlot PauseAll PauseBackground ResumeBackground ResumeAllSlot ResumeAll "
            + "ModifyBackgroundVolume RestoreBackgroundVolume StopSoundEffect StopBySlot StopAllSlot StopAll StopBackground MuteSound GetSlotAudioLength "
            + "Music MusicVolume Sound SoundVolume Mute soundVolumeFactor forceMute"),
        ("audio.lua", typeof(RecordVoiceClass), "RecordVoiceClass", "StartRecord StopRecord ClearClipCache"),
        ("audio.lua", typeof(WavUtility), "WavUtility", "FromAudioClip ToAudioClip"),
        ("audio.lua", typeof(VoiceCodec), "VoiceCodec", "Encode EncodeAsync Decode"),
        ("archives.lua", typeof(Crypto), "Crypto", "MD5ByStrLen MD5File"),
        ("archives.lua", typeof(ZipUtility), "ZipUtility", "Zip ZipByLua UnzipFile UnzipFileByLua"),
        ("net.lua", typeof(NetManagerCS), "NetManagerCS",
            "RegResetCallback RegProcessMessage RegDisconnect Disconnect openURLWebView _HttpGetRequest _HttpPostRequest"),
        ("net.lua", typeof(TesseraClient), "Tessera.NetClient.TesseraClient",
            "InitClient SetProtoModel Request Notify SimulationNetPushMessage Disconnect ImmediateSendHeartBeat Pause"),
        ("net.lua", typeof(Protocol), "Tessera.NetClient.Protocol", "ImmediateSendHeartBeat getTesseraClient start send close SignalIntensity"),
        ("net.lua", typeof(Transporter), "Tessera.NetClient.Transporter", "onMessageProcesser connect onData"),
        ("platform.lua", typeof(PlatformManager), "PlatformManager", "Init InitCrashReport CurPlatform sdktype PlatformSdkResponse"),
        ("platform.lua", typeof(PlatformManager.SDKs), "PlatformManager.SDKs", string.Join(' ', Enum.GetNames<PlatformManager.SDKs>())),
        ("platform.lua", typeof(BasePlatform), "BasePlatform",
            "Init Login Logout SharePYQ SharePYMiNi SharePYQMiNi ShareFriends ShareImagePYQ ShareImage RechargeIOS Recharge GetBattery getChIdChannel "
            + "getSubChIdChannel CopyTextToClipboard GetClipboardTest GetCurrentUserNotificationSettings GetResultNotification ResetResultNotification "
            + "openFeedBack getPushMapData clearPushMapData clearAllPushMapData getSignSystemFileStr GetDeviceToken GetVersionName getBundleID "
            + "SetOrientation Register UnRegister InvokeCallback InitAdsManager ShowPortraitSplash ShowLandScapeSplash ShowLandScapeBanner "
            + "ShowPortraitBanner HideBanner LoadVideo ShowVideo HasVideo"),
        ("tweens.lua", typeof(Tilehall.Engine.Tweens.Tween), "Engine.Tween",
            "Move Scale Color Fade Call Sequence KillAll PlayingCount SetEase SetDelay SetUnscaled OnComplete Kill IsPlaying IsDone Duration Delay Ease Target"),
        ("tweens.lua", typeof(Tilehall.Engine.Tweens.TweenSequence), "Engine.TweenSequence",
            "Append Join AppendInterval AppendCallback OnComplete Kill Duration IsDone"),
        ("tweens.lua", typeof(Tilehall.Engine.Tweens.Ease), "Engine.Ease", string.Join(' ', Enum.GetNames<Tilehall.Engine.Tweens.Ease>())),
        ("platform.lua", typeof(AndPlatform), "AndPlatform", ""),
        ("platform.lua", typeof(IosPlatform), "IosPlatform", ""),
        ("platform.lua", typeof(AndroidPlatform), "AndroidPlatform",
            "GetJavaClass GetJavaStaticObject GetJavaObject CallVoidApi CallStringApi GetCurrentJavaObject CallSdkApi"),
    ];

    /// <summary>
    /// Gives one case per table row and leaves the member list out. A row whose list is empty, such
    /// as AndPlatform, is checked through this method alone, since Members produces nothing for it.
    /// </summary>
    public static TheoryData<string, Type, string> Classes()
    {
        var rows = new TheoryData<string, Type, string>();
        foreach (var (file, type, luaName, _) in Table) rows.Add(file, type, luaName);
        return rows;
    }

    /// <summary>
    /// Gives one case per listed name, so the RecordVoiceClass row with "StartRecord StopRecord
    /// ClearClipCache" becomes three cases. The Lua name is dropped because the member check looks
    /// at the .NET type. Names are told apart by spaces only: where a list is joined from several
    /// literals, each piece before the last must end in a space, or two names fuse into one that no
    /// type has.
    /// </summary>
    public static TheoryData<string, Type, string> Members()
    {
        var rows = new TheoryData<string, Type, string>();
        // Splitting an empty string would otherwise return one empty name; RemoveEmptyEntries
        // turns the empty lists of AndPlatform and IosPlatform into no cases at all.
        foreach (var (file, type, _, members) in Table)
            foreach (var member in members.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rows.Add(file, type, member);
        return rows;
    }

    /// <summary>
    /// xunit calls the static method named here and passes each row by position, so the order in
    /// rows.Add has to match the parameters: file, type, Lua name.
    /// </summary>
    [Theory, MemberData(nameof(Classes))]
    public void EveryClass_IsExposedUnderItsLuaName_AndItsFileUsesIt(string file, Type type, string luaName)
    {
        // The surface is built afresh for each case and needs no running game or Lua environment,
        // so the cases share no state.
        var surface = ScriptSurface.Build();
        // Asked before the name, so that a class left out of the surface fails with its own
        // message and not as a name mismatch.
        Assert.True(surface.IsExposed(type), $"{type} is not exposed");
        // The Lua name need not follow the .NET namespace: Tilehall.Engine.Tweens.Tween has to
        // appear as "Engine.Tween". The comparison is exact, so renaming a class for scripts means
        // changing the table too.
        Assert.Equal(luaName, surface.LuaNameOf(type));
        // Only the part after the last dot is searched for: "Tarn.Console.Log" becomes "Log", and
        // "ResType", where LastIndexOf gives -1 and the slice starts at 0, stays whole. A script
        // may thus reach the class through a shortened path. The word boundaries keep "Log" from
        // being found inside "Logs".
        Assert.Matches(@"\b" + Regex.Escape(luaName[(luaName.LastIndexOf('.') + 1)..]) + @"\b", Source(file));
    }

    /// <summary>
    /// Joins two independent checks: reflection proves that the type has the name, and the text
    /// search that the script writes it. The search knows the name but not the type, so "Dispose",
    /// listed for several classes of script_host.lua, is looked for in the same text each time. The
    /// closing word boundary matters for names that begin alike: ":PlayInSlot(" does not count as a
    /// use of "Play".
    /// </summary>
    [Theory, MemberData(nameof(Members))]
    public void EveryMember_Exists_AndItsFileTouchesIt(string file, Type type, string member)
    {
        // NonPublic is left out, so a member that stops being public fails here. FlattenHierarchy
        // adds the public static members of base classes, which reflection otherwise omits;
        // inherited public instance members are found without it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // GetMember covers methods, properties, fields and events alike, and enum values too,
        // since they are public static fields. Overloads come back as several entries, which is
        // why the check asks for at least one and not exactly one. The match is case-sensitive, so
        // "onClick" and "OnClick" are different names.
        Assert.NotEmpty(type.GetMember(member, all));
        // As a member (.m / :m) or as the string a script indexes with ("m").
        Assert.Matches(@"(?:[.:]|"")" + Regex.Escape(member) + @"\b", Source(file));
    }

    /// <summary>
    /// Reads the copy beside the test binaries, not the one in the source tree, so an edited Lua
    /// file counts only once a build has copied it. A file name in the table that does not exist
    /// there throws and fails the case.
    /// </summary>
    private static string Source(string file) => File.ReadAllText(Path.Combine(SurfaceScript.DataFolder, file));
}
