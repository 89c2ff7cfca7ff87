---@meta
-- Tilehall's script-visible surface, for the Lua language server.
-- Written by `tilehall lua-annotations` from the classes the host exposes: do not edit by hand.

Assets = {}
Assets.Scripts = {}
Assets.Scripts.Components = {}
Components = {}
Engine = {}
ICSharpCode = {}
ICSharpCode.SharpZipLib = {}
ICSharpCode.SharpZipLib.Zip = {}
System = {}
System.Numerics = {}
Tarn = {}
Tessera = {}
Tessera.NetClient = {}
Wren = {}

---C# AndPlatform
---@class AndPlatform : BasePlatform
---@overload fun(): AndPlatform
AndPlatform = {}

---C# AndroidPlatform
---@class AndroidPlatform
---@overload fun(): AndroidPlatform
AndroidPlatform = {}
---@param apiName string
---@param ... any
function AndroidPlatform:CallSdkApi(apiName, ...) end
---@param jcName string
---@param funName string
---@param ... any
---@return string?
function AndroidPlatform:CallStringApi(jcName, funName, ...) end
---@param jcName string
---@param funName string
---@param ... any
function AndroidPlatform:CallVoidApi(jcName, funName, ...) end
---@return userdata?
function AndroidPlatform:GetCurrentJavaObject() end
---@param className string
---@return userdata
function AndroidPlatform:GetJavaClass(className) end
---@param jc userdata
---@param objName string
---@return userdata?
function AndroidPlatform:GetJavaObject(jc, objName) end
---@param jc userdata
---@param objName string
---@return userdata?
function AndroidPlatform:GetJavaStaticObject(jc, objName) end

---C# Assets.Scripts.Components.ScrollListItem
---@class Assets.Scripts.Components.ScrollListItem : Engine.Behaviour
---@field Data? any
---@field Index integer
---@field IsSelected boolean
---@field csCompObj? Engine.EngineObject
---@field luaScriptName string
---@field luaScriptObj? table
---@field scriptName string read-only
Assets.Scripts.Components.ScrollListItem = {}
---@param group? Engine.ToggleGroup
---@param onChange fun(index: integer)
function Assets.Scripts.Components.ScrollListItem:Initialize(group, onChange) end
---@param self_ table
---@param className string
---@return boolean
function Assets.Scripts.Components.ScrollListItem:IsKindOf(self_, className) end

---C# BasePlatform
---@class BasePlatform
---@overload fun(): BasePlatform
BasePlatform = {}
---@param content string
function BasePlatform:CopyTextToClipboard(content) end
---@return integer
function BasePlatform:GetBattery() end
---@return string
function BasePlatform:GetClipboardTest() end
---@return integer
function BasePlatform:GetCurrentUserNotificationSettings() end
---@return string
function BasePlatform:GetDeviceToken() end
---@return string
function BasePlatform:GetResultNotification() end
---@return string
function BasePlatform:GetVersionName() end
---@return boolean
function BasePlatform:HasVideo() end
function BasePlatform:HideBanner() end
function BasePlatform:Init() end
function BasePlatform:InitAdsManager() end
---@param msgId string
---@param msgBody string
function BasePlatform:InvokeCallback(msgId, msgBody) end
function BasePlatform:LoadVideo() end
function BasePlatform:Login() end
function BasePlatform:Logout() end
---@param msg string
function BasePlatform:Recharge(msg) end
---@param productId string
function BasePlatform:RechargeIOS(productId) end
---@param msgId string
---@param callback fun(obj: string)
function BasePlatform:Register(msgId, callback) end
function BasePlatform:ResetResultNotification() end
---@param type integer
function BasePlatform:SetOrientation(type) end
---@param url string
---@param title string
---@param content string
---@param coinPath string
function BasePlatform:ShareFriends(url, title, content, coinPath) end
---@param path string
function BasePlatform:ShareImage(path) end
---@param path string
---@param width integer
---@param height integer
function BasePlatform:ShareImagePYQ(path, width, height) end
---@param webpageUrl string
---@param userName string
---@param path string
---@param title string
---@param description string
---@param filePath string
---@param type integer
function BasePlatform:SharePYMiNi(webpageUrl, userName, path, title, description, filePath, type) end
---@param url string
---@param title string
---@param content string
---@param coinPath string
function BasePlatform:SharePYQ(url, title, content, coinPath) end
---@param webpageUrl string
---@param userName string
---@param path string
---@param title string
---@param description string
---@param filePath string
---@param type integer
function BasePlatform:SharePYQMiNi(webpageUrl, userName, path, title, description, filePath, type) end
function BasePlatform:ShowLandScapeBanner() end
function BasePlatform:ShowLandScapeSplash() end
function BasePlatform:ShowPortraitBanner() end
function BasePlatform:ShowPortraitSplash() end
function BasePlatform:ShowVideo() end
---@param msgId string
function BasePlatform:UnRegister(msgId) end
function BasePlatform:clearAllPushMapData() end
---@param key string
function BasePlatform:clearPushMapData(key) end
---@return string
function BasePlatform:getBundleID() end
---@return string
function BasePlatform:getChIdChannel() end
---@param key string
---@param def string
---@return string
function BasePlatform:getPushMapData(key, def) end
---@return string
function BasePlatform:getSignSystemFileStr() end
---@return string
function BasePlatform:getSubChIdChannel() end
---@param paramsJson string
---@param nickname string
function BasePlatform:openFeedBack(paramsJson, nickname) end

---C# ButtonEffect
---@class ButtonEffect : Engine.Behaviour
---@field label string
ButtonEffect = {}
---@param enable boolean
function ButtonEffect:SetInteractable(enable) end
---@param label string
function ButtonEffect:SetLabel(label) end

---C# CSLuaEnvComponent
---@class CSLuaEnvComponent : Engine.Behaviour
---@field gcInterval number
---@field param? string
CSLuaEnvComponent = {}
---@return CSLuaEnvComponent
function CSLuaEnvComponent.Create() end
---@param sceneName string
---@param param? string
function CSLuaEnvComponent:ResetLuaEnvAndLoadScene(sceneName, param) end

---C# Common
---@class Common
Common = {}
---@param objName string
---@param compName string
---@return Engine.Component
function Common.AddTSRSceneObject(objName, compName) end
---@param str string
---@return string
function Common.GetBytesUTF8(str) end
---@param buffer? string
---@return string?
function Common.RemoveBOMRetByte(buffer) end
---@param buffer? string
---@return string?
function Common.RemoveBOMRetString(buffer) end

---C# Components.ScrollList
---@class Components.ScrollList : Engine.Behaviour
---@field ContentSize System.Numerics.Vector2 read-only
---@field DataProvider? any[]
---@field DefaultViewRowOrCol integer
---@field ItemCount integer
---@field ItemRender? Engine.SceneObject
---@field OnChange Components.ScrollList.OnListChangeEvent
---@field ScrollSize System.Numerics.Vector2 read-only
---@field SelectedIndex integer
---@field SelectedItem? any
---@field ViewRowOrCol integer
---@field csCompObj? Engine.EngineObject
---@field luaScriptName string
---@field luaScriptObj? table
---@field mItemCount integer
---@field scriptName string read-only
Components.ScrollList = {}
---@param self_ table
---@param className string
---@return boolean
function Components.ScrollList:IsKindOf(self_, className) end
function Components.ScrollList:ResetAll() end
---@overload fun(self: Components.ScrollList, sourceData: table)
---@param sourceData userdata
function Components.ScrollList:SetDataProvider(sourceData) end
function Components.ScrollList:StartDoInitChildren() end

---C# Components.ScrollList.OnListChangeEvent
---@class Components.ScrollList.OnListChangeEvent
---@field ListenerCount integer read-only
---@overload fun(): Components.ScrollList.OnListChangeEvent
Components.ScrollList.OnListChangeEvent = {}
---@param listener fun(obj: integer)
function Components.ScrollList.OnListChangeEvent:AddListener(listener) end
---@param index integer
function Components.ScrollList.OnListChangeEvent:Invoke(index) end
function Components.ScrollList.OnListChangeEvent:RemoveAllListeners() end
---@param listener fun(obj: integer)
function Components.ScrollList.OnListChangeEvent:RemoveListener(listener) end

---C# Crypto
---@class Crypto
Crypto = {}
---@param inputBytes string
---@param count integer
---@return string
function Crypto.MD5ByStrLen(inputBytes, count) end
---@param filePath string
---@return string
function Crypto.MD5File(filePath) end

---C# Tilehall.Engine.Animation.Animation
---@class Engine.Animation : Engine.Behaviour
---@field Clip? Engine.AnimationClip
---@field Clips Engine.AnimationClip[]
---@field PlayAutomatically boolean
---@field clip? Engine.AnimationClip
---@field clips Engine.AnimationClip[]
---@field playAutomatically boolean
Engine.Animation = {}
---@param clip Engine.AnimationClip
---@param name string
function Engine.Animation:AddClip(clip, name) end
---@param name string
---@return Engine.AnimationState?
function Engine.Animation:GetAnimationState(name) end
---@return integer
function Engine.Animation:GetClipCount() end
---@overload fun(self: Engine.Animation, name: string): boolean
---@return boolean
function Engine.Animation:IsPlaying() end
---@overload fun(self: Engine.Animation, name: string): boolean
---@return boolean
function Engine.Animation:Play() end
---@overload fun(self: Engine.Animation, name: string)
function Engine.Animation:Stop() end

---C# Tilehall.Engine.Assets.AnimationClip
---@class Engine.AnimationClip : Engine.Asset
---@field Events userdata[] read-only
---@field Frames userdata[] read-only
---@field Length number read-only
---@field Loop boolean read-only
---@field events userdata[] read-only
---@field frames userdata[] read-only
---@field length number read-only
---@field loop boolean read-only
---@overload fun(length: number, loop: boolean, frames?: userdata[], events?: userdata[], name?: string): Engine.AnimationClip
Engine.AnimationClip = {}
Engine.AnimationClip.MaxLength = 86400.0
Engine.AnimationClip.maxLength = 86400.0
---@param utf8 string
---@param name string
---@param resolver userdata
---@return Engine.AnimationClip
function Engine.AnimationClip.FromJson(utf8, name, resolver) end
---@param time number
---@return Engine.Sprite?
function Engine.AnimationClip:SpriteAt(time) end

---C# Tilehall.Engine.Animation.AnimationState
---@class Engine.AnimationState
---@field Clip Engine.AnimationClip read-only
---@field Enabled boolean
---@field Length number read-only
---@field Loop boolean
---@field Name string read-only
---@field NormalizedTime number
---@field Speed number
---@field Time number
---@field clip Engine.AnimationClip read-only
---@field enabled boolean
---@field length number read-only
---@field loop boolean
---@field name string read-only
---@field normalizedTime number
---@field speed number
---@field time number
Engine.AnimationState = {}

---C# Tilehall.Engine.Animation.Animator
---@class Engine.Animator : Engine.Behaviour
---@field Controller? Engine.AnimatorController
---@field CurrentStateName? string read-only
---@field Speed number
---@field controller? Engine.AnimatorController
---@field currentStateName? string read-only
---@field speed number
Engine.Animator = {}
Engine.Animator.BaseLayer = 0
Engine.Animator.baseLayer = 0
---@param stateName string
---@return Engine.EngineObject[]
function Engine.Animator:GetBehaviours(stateName) end
---@param layerIndex integer
---@return Engine.AnimatorStateInfo
function Engine.Animator:GetCurrentAnimatorStateInfo(layerIndex) end
---@param stateName string
---@return boolean
function Engine.Animator:Play(stateName) end
---@param name string
function Engine.Animator:ResetTrigger(name) end
---@param name string
function Engine.Animator:SetTrigger(name) end

---C# Tilehall.Engine.Assets.AnimatorController
---@class Engine.AnimatorController : Engine.Asset
---@field DefaultState userdata read-only
---@field States userdata[] read-only
---@field Transitions userdata[] read-only
---@field defaultState userdata read-only
---@field states userdata[] read-only
---@field transitions userdata[] read-only
---@overload fun(states: userdata[], transitions?: userdata[], defaultState?: string, name?: string): Engine.AnimatorController
Engine.AnimatorController = {}
Engine.AnimatorController.AnyState = "*"
Engine.AnimatorController.anyState = "*"
---@param utf8 string
---@param name string
---@param resolver userdata
---@return Engine.AnimatorController
function Engine.AnimatorController.FromJson(utf8, name, resolver) end
---@param name string
---@return userdata?
function Engine.AnimatorController:FindState(name) end
---@param name string
---@return integer
function Engine.AnimatorController:IndexOf(name) end
---@param state string
---@return userdata
function Engine.AnimatorController:TransitionsFrom(state) end

---C# Tilehall.Engine.Animation.AnimatorStateInfo
---@class Engine.AnimatorStateInfo
---@field Length number
---@field Loop boolean
---@field Name string
---@field NormalizedTime number
---@field Speed number
---@field length number
---@field loop boolean
---@field name string
---@field normalizedTime number
---@field speed number
---@overload fun(): Engine.AnimatorStateInfo
---@overload fun(Name: string, NormalizedTime: number, Length: number, Speed: number, Loop: boolean): Engine.AnimatorStateInfo
Engine.AnimatorStateInfo = {}
---@param other Engine.AnimatorStateInfo
---@return boolean
function Engine.AnimatorStateInfo:Equals(other) end
---@param name string
---@return boolean
function Engine.AnimatorStateInfo:IsName(name) end

---C# Tilehall.Engine.Loop.Application
---@class Engine.Application
---@field DataPath string read-only
---@field IsPaused boolean read-only
---@field IsQuitRequested boolean read-only
---@field PersistentDataPath string read-only
---@field dataPath string read-only
---@field isPaused boolean read-only
---@field isQuitRequested boolean read-only
---@field persistentDataPath string read-only
Engine.Application = {}
function Engine.Application.Quit() end

---C# Tilehall.Engine.Assets.Asset
---@class Engine.Asset : Engine.EngineObject
Engine.Asset = {}

---C# Tilehall.Engine.Assets.Bundles.AssetBundle
---@class Engine.AssetBundle : Engine.EngineObject
---@field Dependencies string[] read-only
---@field IsUnloaded boolean read-only
---@field dependencies string[] read-only
---@field isUnloaded boolean read-only
Engine.AssetBundle = {}
Engine.AssetBundle.AssetListEntry = "tilehall-bundle.json"
Engine.AssetBundle.FormatVersion = 1
Engine.AssetBundle.MaxEntryBytes = 536870912
Engine.AssetBundle.assetListEntry = "tilehall-bundle.json"
Engine.AssetBundle.formatVersion = 1
Engine.AssetBundle.maxEntryBytes = 536870912
---@return Engine.AssetBundle[]
function Engine.AssetBundle.GetAllLoadedAssetBundles() end
---@param path string
---@return Engine.AssetBundle
function Engine.AssetBundle.LoadFromFile(path) end
---@param data string
---@return Engine.AssetBundle
function Engine.AssetBundle.LoadFromMemory(data) end
---@param unloadAllObjects boolean
function Engine.AssetBundle.UnloadAllAssetBundles(unloadAllObjects) end
---@param name string
---@return boolean
function Engine.AssetBundle:Contains(name) end
---@return string[]
function Engine.AssetBundle:GetAllAssetNames() end
---@overload fun(self: Engine.AssetBundle, name: string, type: table): Engine.Asset?
---@param name string
---@return Engine.Asset?
function Engine.AssetBundle:LoadAsset(name) end
---@param unloadAllLoadedObjects boolean
function Engine.AssetBundle:Unload(unloadAllLoadedObjects) end

---C# Tilehall.Engine.Routines.AsyncOperation
---@class Engine.AsyncOperation
---@field IsDone boolean read-only
---@field Progress number read-only
---@field isDone boolean read-only
---@field progress number read-only
Engine.AsyncOperation = {}

---C# Tilehall.Engine.Audio.AudioClip
---@class Engine.AudioClip : Engine.Asset
---@field Channels integer read-only
---@field Data number[] read-only
---@field Frequency integer read-only
---@field Length number read-only
---@field Samples integer read-only
---@field channels integer read-only
---@field data number[] read-only
---@field frequency integer read-only
---@field length number read-only
---@field samples integer read-only
Engine.AudioClip = {}
---@param name string
---@param samples integer
---@param channels integer
---@param frequency integer
---@param data? number[]
---@return Engine.AudioClip
function Engine.AudioClip.Create(name, samples, channels, frequency, data) end
---@param into number[]
---@param offsetSamples integer
---@return boolean
function Engine.AudioClip:GetData(into, offsetSamples) end
---@param from number[]
---@param offsetSamples integer
---@return boolean
function Engine.AudioClip:SetData(from, offsetSamples) end

---C# Tilehall.Engine.Audio.AudioListener
---@class Engine.AudioListener : Engine.Behaviour
---@field Volume number
---@field volume number
Engine.AudioListener = {}

---C# Tilehall.Engine.Audio.AudioSource
---@class Engine.AudioSource : Engine.Behaviour
---@field Clip? Engine.AudioClip
---@field IsPlaying boolean read-only
---@field Loop boolean
---@field Mute boolean
---@field Time number
---@field TimeSamples integer
---@field Volume number
---@field clip? Engine.AudioClip
---@field isPlaying boolean read-only
---@field loop boolean
---@field mute boolean
---@field time number
---@field timeSamples integer
---@field volume number
Engine.AudioSource = {}
function Engine.AudioSource:Pause() end
function Engine.AudioSource:Play() end
---@param clip Engine.AudioClip
---@param volumeScale? number
function Engine.AudioSource:PlayOneShot(clip, volumeScale) end
function Engine.AudioSource:Stop() end
function Engine.AudioSource:UnPause() end

---C# Tilehall.Engine.UI.BaseEventData
---@class Engine.BaseEventData
---@field EventSystem? Engine.EventSystem read-only
---@field SelectedObject? Engine.SceneObject read-only
---@field Used boolean read-only
---@field eventSystem? Engine.EventSystem read-only
---@field selectedObject? Engine.SceneObject read-only
---@field used boolean read-only
---@overload fun(eventSystem?: Engine.EventSystem): Engine.BaseEventData
Engine.BaseEventData = {}
function Engine.BaseEventData:Reset() end
function Engine.BaseEventData:Use() end

---C# Tilehall.Engine.Scene.Behaviour
---@class Engine.Behaviour : Engine.Component
---@field Enabled boolean
---@field enabled boolean
Engine.Behaviour = {}
---@overload fun(self: Engine.Behaviour, methodName: string)
function Engine.Behaviour:CancelInvoke() end
---@param methodName string
---@param delaySeconds number
function Engine.Behaviour:Invoke(methodName, delaySeconds) end
---@param methodName string
---@param delaySeconds number
---@param repeatSeconds number
function Engine.Behaviour:InvokeRepeating(methodName, delaySeconds, repeatSeconds) end
---@overload fun(self: Engine.Behaviour): boolean
---@param methodName string
---@return boolean
function Engine.Behaviour:IsInvoking(methodName) end
---@overload fun(self: Engine.Behaviour, methodName: string, arg?: any): Engine.Routine
---@param routine thread|function
---@return Engine.Routine
function Engine.Behaviour:StartRoutine(routine) end
function Engine.Behaviour:StopAllRoutines() end
---@overload fun(self: Engine.Behaviour, methodName: string)
---@param routine? Engine.Routine
function Engine.Behaviour:StopRoutine(routine) end

---C# Tilehall.Engine.Assets.BuiltinResources
---@class Engine.BuiltinResources
Engine.BuiltinResources = {}
---@param path string
---@param assetType table
---@return Engine.Asset?
function Engine.BuiltinResources.Load(path, assetType) end

---C# Tilehall.Engine.UI.Button
---@class Engine.Button : Engine.Selectable
---@field OnClick Engine.UIEvent read-only
---@field onClick Engine.UIEvent read-only
Engine.Button = {}
---@param eventData Engine.PointerEventData
function Engine.Button:OnPointerClick(eventData) end

---C# Tilehall.Engine.UI.Canvas
---@class Engine.Canvas : Engine.Behaviour
---@field IsRootCanvas boolean read-only
---@field RectTransform Engine.LayoutRect read-only
---@field ReferencePixelsPerUnit number
---@field ScaleFactor number
---@field SortingOrder integer
---@field isRootCanvas boolean read-only
---@field rectTransform Engine.LayoutRect read-only
---@field referencePixelsPerUnit number
---@field scaleFactor number
---@field sortingOrder integer
Engine.Canvas = {}

---C# Tilehall.Engine.UI.CanvasScaler
---@class Engine.CanvasScaler : Engine.Behaviour
---@field MatchWidthOrHeight number
---@field ReferenceResolution System.Numerics.Vector2
---@field ScaleFactor number
---@field UiScaleMode integer
---@field matchWidthOrHeight number
---@field referenceResolution System.Numerics.Vector2
---@field scaleFactor number
---@field uiScaleMode integer
Engine.CanvasScaler = {}
---@param width integer
---@param height integer
---@return number
function Engine.CanvasScaler:ComputeScaleFactor(width, height) end

---C# Tilehall.Engine.Assets.Color32
---@class Engine.Color32
---@field Black Engine.Color32 read-only
---@field Clear Engine.Color32 read-only
---@field White Engine.Color32 read-only
---@field black Engine.Color32 read-only
---@field clear Engine.Color32 read-only
---@field white Engine.Color32 read-only
---@field A integer
---@field B integer
---@field G integer
---@field Packed integer read-only
---@field R integer
---@field a integer
---@field b integer
---@field g integer
---@field packed integer read-only
---@field r integer
---@overload fun(): Engine.Color32
---@overload fun(R: integer, G: integer, B: integer, A: integer): Engine.Color32
Engine.Color32 = {}
---@param rgba integer
---@return Engine.Color32
function Engine.Color32.FromPacked(rgba) end
---@param other Engine.Color32
---@return boolean
function Engine.Color32:Equals(other) end

---C# Tilehall.Engine.UI.ColorBlock
---@class Engine.ColorBlock
---@field Default Engine.ColorBlock read-only
---@field default Engine.ColorBlock read-only
---@field ColorMultiplier number
---@field DisabledColor Engine.Color32
---@field FadeDuration number
---@field HighlightedColor Engine.Color32
---@field NormalColor Engine.Color32
---@field PressedColor Engine.Color32
---@field SelectedColor Engine.Color32
---@field colorMultiplier number
---@field disabledColor Engine.Color32
---@field fadeDuration number
---@field highlightedColor Engine.Color32
---@field normalColor Engine.Color32
---@field pressedColor Engine.Color32
---@field selectedColor Engine.Color32
---@overload fun(): Engine.ColorBlock
Engine.ColorBlock = {}
---@param state integer
---@return Engine.Color32
function Engine.ColorBlock:For(state) end

---C# Tilehall.Engine.Scene.Component
---@class Engine.Component : Engine.EngineObject
---@field Name string
---@field SceneObject Engine.SceneObject read-only
---@field Transform Engine.Transform read-only
---@field name string
---@field sceneObject Engine.SceneObject read-only
---@field transform Engine.Transform read-only
Engine.Component = {}
---@param type table
---@return Engine.Component?
function Engine.Component:GetComponent(type) end

---C# Tilehall.Engine.UI.ContentSizeFitter
---@class Engine.ContentSizeFitter : Engine.Behaviour
---@field HorizontalFit integer
---@field VerticalFit integer
---@field horizontalFit integer
---@field verticalFit integer
Engine.ContentSizeFitter = {}

---C# Tilehall.Engine.Scripting.Convert
---@class Engine.Convert
Engine.Convert = {}
---@param text string
---@return string
function Engine.Convert.FromBase64String(text) end
---@param text string
---@return string
function Engine.Convert.FromHexString(text) end
---@param bytes string
---@return string
function Engine.Convert.ToBase64String(bytes) end
---@param text string
---@return number
function Engine.Convert.ToDouble(text) end
---@param bytes string
---@return string
function Engine.Convert.ToHexString(bytes) end
---@param text string
---@return integer
function Engine.Convert.ToInt32(text) end
---@overload fun(text: string, fromBase: integer): integer
---@param text string
---@return integer
function Engine.Convert.ToInt64(text) end
---@param value integer
---@param toBase integer
---@return string
function Engine.Convert.ToString(value, toBase) end

---C# Tilehall.Engine.Scripting.DateTime
---@class Engine.DateTime
---@field Now Engine.DateTime read-only
---@field Today Engine.DateTime read-only
---@field UtcNow Engine.DateTime read-only
---@field now Engine.DateTime read-only
---@field today Engine.DateTime read-only
---@field utcNow Engine.DateTime read-only
---@field Date Engine.DateTime read-only
---@field Day integer read-only
---@field DayOfWeek integer read-only
---@field DayOfYear integer read-only
---@field Hour integer read-only
---@field IsUtc boolean read-only
---@field Millisecond integer read-only
---@field Minute integer read-only
---@field Month integer read-only
---@field Second integer read-only
---@field Ticks integer read-only
---@field UnixSeconds number read-only
---@field Year integer read-only
---@field date Engine.DateTime read-only
---@field day integer read-only
---@field dayOfWeek integer read-only
---@field dayOfYear integer read-only
---@field hour integer read-only
---@field isUtc boolean read-only
---@field millisecond integer read-only
---@field minute integer read-only
---@field month integer read-only
---@field second integer read-only
---@field ticks integer read-only
---@field unixSeconds number read-only
---@field year integer read-only
---@overload fun(): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer): Engine.DateTime
Engine.DateTime = {}
Engine.DateTime.DefaultFormat = "yyyy-MM-dd HH:mm:ss"
Engine.DateTime.defaultFormat = "yyyy-MM-dd HH:mm:ss"
---@param seconds number
---@return Engine.DateTime
function Engine.DateTime.FromUnixSeconds(seconds) end
---@param text string
---@param format string
---@return Engine.DateTime?
function Engine.DateTime.Parse(text, format) end
---@param span Engine.TimeSpan
---@return Engine.DateTime
function Engine.DateTime:Add(span) end
---@param days number
---@return Engine.DateTime
function Engine.DateTime:AddDays(days) end
---@param hours number
---@return Engine.DateTime
function Engine.DateTime:AddHours(hours) end
---@param minutes number
---@return Engine.DateTime
function Engine.DateTime:AddMinutes(minutes) end
---@param months integer
---@return Engine.DateTime
function Engine.DateTime:AddMonths(months) end
---@param seconds number
---@return Engine.DateTime
function Engine.DateTime:AddSeconds(seconds) end
---@param years integer
---@return Engine.DateTime
function Engine.DateTime:AddYears(years) end
---@param other Engine.DateTime
---@return integer
function Engine.DateTime:CompareTo(other) end
---@param other Engine.DateTime
---@return boolean
function Engine.DateTime:Equals(other) end
---@overload fun(self: Engine.DateTime, span: Engine.TimeSpan): Engine.DateTime
---@param other Engine.DateTime
---@return Engine.TimeSpan
function Engine.DateTime:Subtract(other) end
---@return Engine.DateTime
function Engine.DateTime:ToLocalTime() end
---@param format string
---@return string
function Engine.DateTime:ToString(format) end
---@return Engine.DateTime
function Engine.DateTime:ToUniversalTime() end

---C# Tilehall.Engine.Scripting.Debug
---@class Engine.Debug
Engine.Debug = {}
---@param message? any
function Engine.Debug.Log(message) end
---@param message? any
function Engine.Debug.LogError(message) end
---@param message? any
function Engine.Debug.LogWarning(message) end

---C# Tilehall.Engine.Scripting.Directory
---@class Engine.Directory
Engine.Directory = {}
---@param path string
function Engine.Directory.CreateDirectory(path) end
---@param path string
---@param recursive boolean
function Engine.Directory.Delete(path, recursive) end
---@param path string
---@return boolean
function Engine.Directory.Exists(path) end
---@param path string
---@return string[]
function Engine.Directory.GetDirectories(path) end
---@overload fun(path: string, searchPattern: string): string[]
---@param path string
---@return string[]
function Engine.Directory.GetFiles(path) end

---C# Tilehall.Engine.Tweens.Ease
---@enum Engine.Ease
Engine.Ease = {
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    OutCubic = 4,
    InOutCubic = 5,
    OutBack = 6,
}

---C# Tilehall.Engine.Scene.EngineObject
---@class Engine.EngineObject
---@field IsDestroyed boolean read-only
---@field Name string
---@field isDestroyed boolean read-only
---@field name string
Engine.EngineObject = {}
---@param obj? Engine.EngineObject
function Engine.EngineObject.Destroy(obj) end
---@param obj? Engine.EngineObject
function Engine.EngineObject.DestroyImmediate(obj) end
---@overload fun(template: Engine.ObjectTemplate, parent?: Engine.SceneObject): Engine.SceneObject
---@param original Engine.SceneObject
---@param parent? Engine.SceneObject
---@return Engine.SceneObject
function Engine.EngineObject.Instantiate(original, parent) end
---@param o? Engine.EngineObject
---@return boolean
function Engine.EngineObject.IsNull(o) end
---@return boolean
function Engine.EngineObject:isNull() end

---C# Tilehall.Engine.UI.EventSystem
---@class Engine.EventSystem : Engine.Behaviour
---@field Current? Engine.EventSystem read-only
---@field current? Engine.EventSystem read-only
---@field CurrentSelected? Engine.SceneObject read-only
---@field PixelDragThreshold integer
---@field currentSelected? Engine.SceneObject read-only
---@field pixelDragThreshold integer
Engine.EventSystem = {}
---@param pointerId? integer
---@return boolean
function Engine.EventSystem:IsPointerOverGameObject(pointerId) end
---@param selected? Engine.SceneObject
function Engine.EventSystem:SetSelected(selected) end

---C# Tilehall.Engine.Gestures.FingerDownDetector
---@class Engine.FingerDownDetector : Engine.Behaviour
Engine.FingerDownDetector = {}

---C# Tilehall.Engine.Gestures.FingerDownEvent
---@class Engine.FingerDownEvent : Engine.FingerEvent
---@overload fun(): Engine.FingerDownEvent
Engine.FingerDownEvent = {}

---C# Tilehall.Engine.Gestures.FingerEvent
---@class Engine.FingerEvent
---@field Detector? Engine.Component read-only
---@field Finger integer read-only
---@field Position System.Numerics.Vector2 read-only
---@field detector? Engine.Component read-only
---@field finger integer read-only
---@field position System.Numerics.Vector2 read-only
Engine.FingerEvent = {}

---C# Tilehall.Engine.Gestures.FingerGestures
---@class Engine.FingerGestures
---@field GlobalTouchFilter? fun(fingerIndex: integer, position: System.Numerics.Vector2): boolean
---@field globalTouchFilter? fun(fingerIndex: integer, position: System.Numerics.Vector2): boolean
Engine.FingerGestures = {}

---C# Tilehall.Engine.Gestures.FingerHoverDetector
---@class Engine.FingerHoverDetector : Engine.Behaviour
Engine.FingerHoverDetector = {}

---C# Tilehall.Engine.Gestures.FingerHoverEvent
---@class Engine.FingerHoverEvent : Engine.FingerEvent
---@field Phase integer read-only
---@field phase integer read-only
---@overload fun(): Engine.FingerHoverEvent
Engine.FingerHoverEvent = {}

---C# Tilehall.Engine.Gestures.FingerHoverPhase
---@enum Engine.FingerHoverPhase
Engine.FingerHoverPhase = {
    Enter = 0,
    Exit = 1,
}

---C# Tilehall.Engine.Gestures.FingerMotionDetector
---@class Engine.FingerMotionDetector : Engine.Behaviour
---@field MoveThreshold number
---@field moveThreshold number
Engine.FingerMotionDetector = {}

---C# Tilehall.Engine.Gestures.FingerMotionEvent
---@class Engine.FingerMotionEvent : Engine.FingerEvent
---@field ElapsedTime number read-only
---@field Phase integer read-only
---@field elapsedTime number read-only
---@field phase integer read-only
---@overload fun(): Engine.FingerMotionEvent
Engine.FingerMotionEvent = {}

---C# Tilehall.Engine.Gestures.FingerMotionPhase
---@enum Engine.FingerMotionPhase
Engine.FingerMotionPhase = {
    Started = 0,
    Updated = 1,
    Ended = 2,
}

---C# Tilehall.Engine.Gestures.FingerUpDetector
---@class Engine.FingerUpDetector : Engine.Behaviour
Engine.FingerUpDetector = {}

---C# Tilehall.Engine.Gestures.FingerUpEvent
---@class Engine.FingerUpEvent : Engine.FingerEvent
---@field TimeHeldDown number read-only
---@field timeHeldDown number read-only
---@overload fun(): Engine.FingerUpEvent
Engine.FingerUpEvent = {}

---C# Tilehall.Engine.UI.FitMode
---@enum Engine.FitMode
Engine.FitMode = {
    Unconstrained = 0,
    PreferredSize = 1,
}

---C# Tilehall.Engine.Assets.Font
---@class Engine.Font : Engine.Asset
---@field TrueTypeData? string read-only
---@field trueTypeData? string read-only
---@overload fun(trueTypeData?: string, name?: string): Engine.Font
Engine.Font = {}

---C# Tilehall.Engine.Scripting.GC
---@class Engine.GC
---@field CollectionCount integer read-only
---@field TotalMemory integer read-only
---@field collectionCount integer read-only
---@field totalMemory integer read-only
Engine.GC = {}
function Engine.GC.Collect() end

---C# Tilehall.Engine.UI.Graphic
---@class Engine.Graphic : Engine.Behaviour
---@field Canvas? Engine.Canvas read-only
---@field Color Engine.Color32
---@field CurrentTint Engine.Color32 read-only
---@field MainTexture? Engine.Texture2D read-only
---@field RaycastTarget boolean
---@field RectTransform Engine.LayoutRect read-only
---@field canvas? Engine.Canvas read-only
---@field color Engine.Color32
---@field currentTint Engine.Color32 read-only
---@field mainTexture? Engine.Texture2D read-only
---@field raycastTarget boolean
---@field rectTransform Engine.LayoutRect read-only
Engine.Graphic = {}
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Engine.Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
---@param target Engine.Color32
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
function Engine.Graphic:CrossFadeColor(target, duration, ignoreTimeScale, useAlpha) end
---@param screenPoint System.Numerics.Vector2
---@return boolean
function Engine.Graphic:Raycast(screenPoint) end
function Engine.Graphic:SetAllDirty() end
function Engine.Graphic:SetVerticesDirty() end

---C# Tilehall.Engine.UI.GridAxis
---@enum Engine.GridAxis
Engine.GridAxis = {
    Horizontal = 0,
    Vertical = 1,
}

---C# Tilehall.Engine.UI.GridConstraint
---@enum Engine.GridConstraint
Engine.GridConstraint = {
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

---C# Tilehall.Engine.UI.GridCorner
---@enum Engine.GridCorner
Engine.GridCorner = {
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

---C# Tilehall.Engine.UI.GridLayoutGroup
---@class Engine.GridLayoutGroup : Engine.Behaviour
---@field CellSize System.Numerics.Vector2
---@field ChildAlignment integer
---@field Constraint integer
---@field ConstraintCount integer
---@field Padding Engine.RectOffset
---@field Spacing System.Numerics.Vector2
---@field StartAxis integer
---@field StartCorner integer
---@field cellSize System.Numerics.Vector2
---@field childAlignment integer
---@field constraint integer
---@field constraintCount integer
---@field padding Engine.RectOffset
---@field spacing System.Numerics.Vector2
---@field startAxis integer
---@field startCorner integer
Engine.GridLayoutGroup = {}

---C# Tilehall.Engine.UI.HorizontalWrapMode
---@enum Engine.HorizontalWrapMode
Engine.HorizontalWrapMode = {
    Wrap = 0,
    Overflow = 1,
}

---C# Tilehall.Engine.Http.HttpDownload
---@class Engine.HttpDownload : Engine.AsyncOperation
---@field Bytes? string read-only
---@field Error? string read-only
---@field Method string read-only
---@field ResponseHeaders userdata read-only
---@field StatusCode integer read-only
---@field Text? string read-only
---@field Url string read-only
---@field bytes? string read-only
---@field error? string read-only
---@field method string read-only
---@field responseHeaders userdata read-only
---@field statusCode integer read-only
---@field text? string read-only
---@field url string read-only
Engine.HttpDownload = {}
---@param url string
---@param headers? userdata
---@return Engine.HttpDownload
function Engine.HttpDownload.Get(url, headers) end
---@overload fun(url: string, form: userdata, headers?: userdata): Engine.HttpDownload
---@param url string
---@param form Engine.HttpForm
---@param headers? userdata
---@return Engine.HttpDownload
function Engine.HttpDownload.Post(url, form, headers) end
---@param url string
---@param body string
---@param contentType string
---@param headers? userdata
---@return Engine.HttpDownload
function Engine.HttpDownload.PostBody(url, body, contentType, headers) end
function Engine.HttpDownload.PumpCompletions() end
function Engine.HttpDownload:Abort() end
---@param limit? userdata
---@return boolean
function Engine.HttpDownload:WaitBlocking(limit) end

---C# Tilehall.Engine.Http.HttpForm
---@class Engine.HttpForm
---@field Fields userdata[] read-only
---@field fields userdata[] read-only
---@overload fun(): Engine.HttpForm
Engine.HttpForm = {}
---@overload fun(self: Engine.HttpForm, name: string, value: integer)
---@param name string
---@param value string
function Engine.HttpForm:AddField(name, value) end

---C# Tilehall.Engine.UI.Image
---@class Engine.Image : Engine.Graphic
---@field FillCenter boolean
---@field MainTexture? Engine.Texture2D read-only
---@field OverrideSprite? Engine.Sprite
---@field PreserveAspect boolean
---@field Sprite? Engine.Sprite
---@field Type integer
---@field fillCenter boolean
---@field mainTexture? Engine.Texture2D read-only
---@field overrideSprite? Engine.Sprite
---@field preserveAspect boolean
---@field sprite? Engine.Sprite
---@field type integer
Engine.Image = {}
function Engine.Image:SetNativeSize() end

---C# Tilehall.Engine.UI.ImageType
---@enum Engine.ImageType
Engine.ImageType = {
    Simple = 0,
    Sliced = 1,
}

---C# Tilehall.Engine.Input.Input
---@class Engine.Input
---@field Acceleration System.Numerics.Vector3 read-only
---@field AnyKey boolean read-only
---@field InputString string read-only
---@field PointerPosition System.Numerics.Vector2 read-only
---@field ScrollDelta System.Numerics.Vector2 read-only
---@field TouchCount integer read-only
---@field acceleration System.Numerics.Vector3 read-only
---@field anyKey boolean read-only
---@field inputString string read-only
---@field pointerPosition System.Numerics.Vector2 read-only
---@field scrollDelta System.Numerics.Vector2 read-only
---@field touchCount integer read-only
Engine.Input = {}
---@param key integer
---@return boolean
function Engine.Input.GetKey(key) end
---@param key integer
---@return boolean
function Engine.Input.GetKeyDown(key) end
---@param key integer
---@return boolean
function Engine.Input.GetKeyUp(key) end
---@param button integer
---@return boolean
function Engine.Input.GetPointerButton(button) end
---@param button integer
---@return boolean
function Engine.Input.GetPointerButtonDown(button) end
---@param button integer
---@return boolean
function Engine.Input.GetPointerButtonUp(button) end
---@param index integer
---@return Engine.Touch
function Engine.Input.GetTouch(index) end

---C# Tilehall.Engine.UI.InputButton
---@enum Engine.InputButton
Engine.InputButton = {
    Left = 0,
    Right = 1,
    Middle = 2,
}

---C# Tilehall.Engine.Scripting.IntList
---@class Engine.IntList
---@field Count integer read-only
---@field count integer read-only
---@overload fun(): Engine.IntList
---@overload fun(values: integer[]): Engine.IntList
Engine.IntList = {}
---@param value integer
function Engine.IntList:Add(value) end
function Engine.IntList:Clear() end
---@param value integer
---@return boolean
function Engine.IntList:Contains(value) end
---@param index integer
---@return integer
function Engine.IntList:Get(index) end
---@param value integer
---@return integer
function Engine.IntList:IndexOf(value) end
---@param index integer
---@param value integer
function Engine.IntList:Insert(index, value) end
---@param value integer
---@return boolean
function Engine.IntList:Remove(value) end
---@param index integer
function Engine.IntList:RemoveAt(index) end
---@param index integer
---@param value integer
function Engine.IntList:Set(index, value) end
function Engine.IntList:Sort() end
---@return integer[]
function Engine.IntList:ToArray() end

---C# Tilehall.Engine.Input.KeyCode
---@enum Engine.KeyCode
Engine.KeyCode = {
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97,
    B = 98,
    C = 99,
    D = 100,
    E = 101,
    F = 102,
    G = 103,
    H = 104,
    I = 105,
    J = 106,
    K = 107,
    L = 108,
    M = 109,
    N = 110,
    O = 111,
    P = 112,
    Q = 113,
    R = 114,
    S = 115,
    T = 116,
    U = 117,
    V = 118,
    W = 119,
    X = 120,
    Y = 121,
    Z = 122,
    Delete = 127,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
}

---C# Tilehall.Engine.Scene.LayoutRect
---@class Engine.LayoutRect : Engine.Transform
---@field AnchorMax System.Numerics.Vector2
---@field AnchorMin System.Numerics.Vector2
---@field AnchoredPosition System.Numerics.Vector2
---@field LocalPosition System.Numerics.Vector3
---@field Pivot System.Numerics.Vector2
---@field Rect Engine.Rect read-only
---@field Size System.Numerics.Vector2 read-only
---@field SizeDelta System.Numerics.Vector2
---@field anchorMax System.Numerics.Vector2
---@field anchorMin System.Numerics.Vector2
---@field anchoredPosition System.Numerics.Vector2
---@field localPosition System.Numerics.Vector3
---@field pivot System.Numerics.Vector2
---@field rect Engine.Rect read-only
---@field size System.Numerics.Vector2 read-only
---@field sizeDelta System.Numerics.Vector2
Engine.LayoutRect = {}
---@param world System.Numerics.Vector2
---@return boolean
function Engine.LayoutRect:ContainsWorldPoint(world) end
---@param size System.Numerics.Vector2
function Engine.LayoutRect:SetSize(size) end

---C# Tilehall.Engine.Log.LogSeverity
---@enum Engine.LogSeverity
Engine.LogSeverity = {
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

---C# Tilehall.Engine.Assets.Material
---@class Engine.Material : Engine.Asset
---@field Color Engine.Color32
---@field MainTexture? Engine.Texture
---@field ShaderName string
---@field TexturePropertyNames userdata read-only
---@field color Engine.Color32
---@field mainTexture? Engine.Texture
---@field shaderName string
---@field texturePropertyNames userdata read-only
---@overload fun(shaderName: string, name?: string): Engine.Material
Engine.Material = {}
Engine.Material.MainTextureProperty = "_MainTex"
Engine.Material.mainTextureProperty = "_MainTex"
---@param utf8 string
---@param name string
---@param resolver userdata
---@return Engine.Material
function Engine.Material.FromJson(utf8, name, resolver) end
---@param property string
---@return number
function Engine.Material:GetFloat(property) end
---@param property string
---@return Engine.Texture?
function Engine.Material:GetTexture(property) end
---@param property string
---@return boolean
function Engine.Material:HasFloat(property) end
---@param property string
---@return boolean
function Engine.Material:HasTexture(property) end
---@param property string
---@param value number
function Engine.Material:SetFloat(property, value) end
---@param property string
---@param texture? Engine.Texture
function Engine.Material:SetTexture(property, texture) end

---C# Tilehall.Engine.Scripting.MemoryStream
---@class Engine.MemoryStream
---@field Length integer read-only
---@field Position integer
---@overload fun(): Engine.MemoryStream
---@overload fun(bytes: string): Engine.MemoryStream
Engine.MemoryStream = {}
---@overload fun(self: Engine.MemoryStream, buffer: string, offset: integer, count: integer): integer
---@param count integer
---@return string
function Engine.MemoryStream:Read(count) end
---@return integer
function Engine.MemoryStream:ReadByte() end
---@param value integer
function Engine.MemoryStream:SetLength(value) end
---@return string
function Engine.MemoryStream:ToArray() end
---@overload fun(self: Engine.MemoryStream, buffer: string, offset: integer, count: integer)
---@param bytes string
function Engine.MemoryStream:Write(bytes) end
---@param value integer
function Engine.MemoryStream:WriteByte(value) end

---C# Tilehall.Engine.Audio.Microphone
---@class Engine.Microphone
---@field Devices string[] read-only
---@field devices string[] read-only
Engine.Microphone = {}
Engine.Microphone.MaxFrequency = 192000
Engine.Microphone.MaxLengthSec = 3599
Engine.Microphone.maxFrequency = 192000
Engine.Microphone.maxLengthSec = 3599
---@param deviceName? string
function Engine.Microphone.End(deviceName) end
---@param deviceName? string
---@return integer
function Engine.Microphone.GetPosition(deviceName) end
---@param deviceName? string
---@return boolean
function Engine.Microphone.IsRecording(deviceName) end
---@param deviceName? string
---@param loop boolean
---@param lengthSec integer
---@param frequency integer
---@return Engine.AudioClip?
function Engine.Microphone.Start(deviceName, loop, lengthSec, frequency) end
---@param devices userdata[]
function Engine.Microphone.UseDevices(devices) end

---C# Tilehall.Engine.UI.MovementType
---@enum Engine.MovementType
Engine.MovementType = {
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

---C# Tilehall.Engine.Assets.ObjectTemplate
---@class Engine.ObjectTemplate : Engine.Asset
---@field RootCount integer read-only
---@field rootCount integer read-only
Engine.ObjectTemplate = {}
---@param path string
---@return Engine.ObjectTemplate
function Engine.ObjectTemplate.FromFile(path) end
---@param utf8 string
---@param sourceName string
---@param assets? userdata
---@return Engine.ObjectTemplate
function Engine.ObjectTemplate.FromJson(utf8, sourceName, assets) end
---@param parent? Engine.SceneObject
---@return Engine.SceneObject
function Engine.ObjectTemplate:Instantiate(parent) end
---@param parent? Engine.SceneObject
---@return Engine.SceneObject[]
function Engine.ObjectTemplate:InstantiateAll(parent) end

---C# Tilehall.Engine.UI.PointerEventData
---@class Engine.PointerEventData : Engine.BaseEventData
---@field Button integer
---@field ClickCount integer
---@field ClickTime number
---@field Delta System.Numerics.Vector2
---@field Dragging boolean
---@field EligibleForClick boolean
---@field Hovered Engine.SceneObject[] read-only
---@field LastPress? Engine.SceneObject read-only
---@field PointerCurrentRaycast userdata
---@field PointerDrag? Engine.SceneObject
---@field PointerEnter? Engine.SceneObject
---@field PointerId integer
---@field PointerPress? Engine.SceneObject
---@field PointerPressRaycast userdata
---@field Position System.Numerics.Vector2
---@field PressPosition System.Numerics.Vector2
---@field RawPointerPress? Engine.SceneObject
---@field ScrollDelta System.Numerics.Vector2
---@field UseDragThreshold boolean
---@field button integer
---@field clickCount integer
---@field clickTime number
---@field delta System.Numerics.Vector2
---@field dragging boolean
---@field eligibleForClick boolean
---@field hovered Engine.SceneObject[] read-only
---@field lastPress? Engine.SceneObject read-only
---@field pointerCurrentRaycast userdata
---@field pointerDrag? Engine.SceneObject
---@field pointerEnter? Engine.SceneObject
---@field pointerId integer
---@field pointerPress? Engine.SceneObject
---@field pointerPressRaycast userdata
---@field position System.Numerics.Vector2
---@field pressPosition System.Numerics.Vector2
---@field rawPointerPress? Engine.SceneObject
---@field scrollDelta System.Numerics.Vector2
---@field useDragThreshold boolean
---@overload fun(eventSystem?: Engine.EventSystem): Engine.PointerEventData
Engine.PointerEventData = {}
---@return boolean
function Engine.PointerEventData:IsPointerMoving() end
---@return boolean
function Engine.PointerEventData:IsScrolling() end

---C# Tilehall.Engine.UI.RawImage
---@class Engine.RawImage : Engine.Graphic
---@field MainTexture? Engine.Texture2D read-only
---@field Texture? Engine.Texture2D
---@field UvRect Engine.Rect
---@field mainTexture? Engine.Texture2D read-only
---@field texture? Engine.Texture2D
---@field uvRect Engine.Rect
Engine.RawImage = {}

---C# Tilehall.Engine.Scene.Rect
---@class Engine.Rect
---@field Center System.Numerics.Vector2 read-only
---@field Height number
---@field Max System.Numerics.Vector2 read-only
---@field Min System.Numerics.Vector2 read-only
---@field Size System.Numerics.Vector2 read-only
---@field Width number
---@field X number
---@field Y number
---@field center System.Numerics.Vector2 read-only
---@field height number
---@field max System.Numerics.Vector2 read-only
---@field min System.Numerics.Vector2 read-only
---@field size System.Numerics.Vector2 read-only
---@field width number
---@field x number
---@field y number
---@overload fun(): Engine.Rect
---@overload fun(X: number, Y: number, Width: number, Height: number): Engine.Rect
Engine.Rect = {}
---@param p System.Numerics.Vector2
---@return boolean
function Engine.Rect:Contains(p) end
---@param other Engine.Rect
---@return boolean
function Engine.Rect:Equals(other) end

---C# Tilehall.Engine.UI.RectMask
---@class Engine.RectMask : Engine.Behaviour
Engine.RectMask = {}
---@param screenPoint System.Numerics.Vector2
---@return boolean
function Engine.RectMask:IsRaycastLocationValid(screenPoint) end

---C# Tilehall.Engine.UI.RectOffset
---@class Engine.RectOffset
---@field Bottom integer
---@field Horizontal integer read-only
---@field Left integer
---@field Right integer
---@field Top integer
---@field Vertical integer read-only
---@field bottom integer
---@field horizontal integer read-only
---@field left integer
---@field right integer
---@field top integer
---@field vertical integer read-only
---@overload fun(): Engine.RectOffset
---@overload fun(left: integer, right: integer, top: integer, bottom: integer): Engine.RectOffset
Engine.RectOffset = {}

---C# Tilehall.Engine.Scripting.Regex
---@class Engine.Regex
---@field Pattern string read-only
---@field pattern string read-only
---@overload fun(pattern: string): Engine.Regex
---@overload fun(pattern: string, ignoreCase: boolean): Engine.Regex
Engine.Regex = {}
Engine.Regex.TimeoutMilliseconds = 250
Engine.Regex.timeoutMilliseconds = 250
---@param text string
---@return string
function Engine.Regex.Escape(text) end
---@param input string
---@return boolean
function Engine.Regex:IsMatch(input) end
---@param input string
---@return string[]?
function Engine.Regex:Match(input) end
---@param input string
---@return string[]
function Engine.Regex:Matches(input) end
---@param input string
---@param replacement string
---@return string
function Engine.Regex:Replace(input, replacement) end
---@param input string
---@return string[]
function Engine.Regex:Split(input) end

---C# Tilehall.Engine.Routines.Routine
---@class Engine.Routine
---@field IsRunning boolean read-only
---@field isRunning boolean read-only
Engine.Routine = {}

---C# Tilehall.Engine.UI.ScaleMode
---@enum Engine.ScaleMode
Engine.ScaleMode = {
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

---C# Tilehall.Engine.Scripting.SceneManager
---@class Engine.SceneManager
---@field ActiveSceneName? string read-only
---@field activeSceneName? string read-only
Engine.SceneManager = {}
---@param name string
function Engine.SceneManager.LoadScene(name) end

---C# Tilehall.Engine.Scene.SceneObject
---@class Engine.SceneObject : Engine.EngineObject
---@field ActiveInHierarchy boolean read-only
---@field ActiveSelf boolean read-only
---@field ChildCount integer read-only
---@field Children Engine.SceneObject[] read-only
---@field Components Engine.Component[] read-only
---@field Parent? Engine.SceneObject read-only
---@field SiblingIndex integer
---@field SurvivesSceneLoad boolean
---@field Transform Engine.Transform read-only
---@field activeInHierarchy boolean read-only
---@field activeSelf boolean read-only
---@field childCount integer read-only
---@field children Engine.SceneObject[] read-only
---@field components Engine.Component[] read-only
---@field parent? Engine.SceneObject read-only
---@field siblingIndex integer
---@field survivesSceneLoad boolean
---@field transform Engine.Transform read-only
---@overload fun(name: string): Engine.SceneObject
Engine.SceneObject = {}
---@param obj Engine.SceneObject
function Engine.SceneObject.DontDestroyOnLoad(obj) end
---@param name string
---@return Engine.SceneObject?
function Engine.SceneObject.Find(name) end
---@param type table
---@return Engine.Component
function Engine.SceneObject:AddComponent(type) end
---@param luaScriptName string
---@return table?
function Engine.SceneObject:AddComponentLua(luaScriptName) end
function Engine.SceneObject:DestroyAllChild() end
---@param nameOrSlashPath string
---@return Engine.SceneObject?
function Engine.SceneObject:FindChild(nameOrSlashPath) end
---@overload fun(self: Engine.SceneObject, path?: string, scriptName: string): table?
---@param path? string
---@param type table
---@return Engine.Component?
function Engine.SceneObject:FindComp(path, type) end
---@overload fun(self: Engine.SceneObject, name?: string, scriptName: string): table?
---@param name? string
---@param type table
---@return Engine.Component?
function Engine.SceneObject:FindCompInChild(name, type) end
---@param path? string
---@return Engine.SceneObject?
function Engine.SceneObject:FindGO(path) end
---@param name? string
---@return Engine.SceneObject?
function Engine.SceneObject:FindGOInChild(name) end
---@param index integer
---@return Engine.SceneObject
function Engine.SceneObject:GetChild(index) end
---@param type table
---@return Engine.Component?
function Engine.SceneObject:GetComponent(type) end
---@param luaScriptName string
---@return table?
function Engine.SceneObject:GetComponentLua(luaScriptName) end
---@overload fun(self: Engine.SceneObject, path?: string, index: integer): Tarn.UIEventListener
---@overload fun(self: Engine.SceneObject, path?: string, name?: string): Tarn.UIEventListener
---@param path? string
---@return Tarn.UIEventListener
function Engine.SceneObject:GetUIListener(path) end
---@param luaScriptName string
function Engine.SceneObject:RemoveComponentLua(luaScriptName) end
---@param value boolean
function Engine.SceneObject:SetActive(value) end
function Engine.SceneObject:SetAsFirstSibling() end
function Engine.SceneObject:SetAsLastSibling() end
---@overload fun(self: Engine.SceneObject, parent?: Engine.SceneObject, keepWorldPosition: boolean)
---@param parent? Engine.SceneObject
function Engine.SceneObject:SetParent(parent) end

---C# Tilehall.Engine.Backends.Screen
---@class Engine.Screen
---@field Height integer read-only
---@field Width integer read-only
---@field height integer read-only
---@field width integer read-only
Engine.Screen = {}

---C# Tilehall.Engine.UI.ScrollRect
---@class Engine.ScrollRect : Engine.Behaviour
---@field Content? Engine.LayoutRect
---@field DecelerationRate number
---@field Elasticity number
---@field Horizontal boolean
---@field HorizontalNormalizedPosition number
---@field Inertia boolean
---@field IsDragging boolean read-only
---@field MovementType integer
---@field NormalizedPosition System.Numerics.Vector2
---@field OnValueChanged Engine.UIEvent_Vector2 read-only
---@field ScrollSensitivity number
---@field Velocity System.Numerics.Vector2
---@field Vertical boolean
---@field VerticalNormalizedPosition number
---@field Viewport? Engine.LayoutRect
---@field content? Engine.LayoutRect
---@field decelerationRate number
---@field elasticity number
---@field horizontal boolean
---@field horizontalNormalizedPosition number
---@field inertia boolean
---@field isDragging boolean read-only
---@field movementType integer
---@field normalizedPosition System.Numerics.Vector2
---@field onValueChanged Engine.UIEvent_Vector2 read-only
---@field scrollSensitivity number
---@field velocity System.Numerics.Vector2
---@field vertical boolean
---@field verticalNormalizedPosition number
---@field viewport? Engine.LayoutRect
Engine.ScrollRect = {}
---@param eventData Engine.PointerEventData
function Engine.ScrollRect:OnBeginDrag(eventData) end
---@param eventData Engine.PointerEventData
function Engine.ScrollRect:OnDrag(eventData) end
---@param eventData Engine.PointerEventData
function Engine.ScrollRect:OnEndDrag(eventData) end
---@param eventData Engine.PointerEventData
function Engine.ScrollRect:OnInitializePotentialDrag(eventData) end
---@param eventData Engine.PointerEventData
function Engine.ScrollRect:OnScroll(eventData) end
function Engine.ScrollRect:StopMovement() end

---C# Tilehall.Engine.UI.Selectable
---@class Engine.Selectable : Engine.Behaviour
---@field Colors Engine.ColorBlock
---@field CurrentSelectionState integer read-only
---@field Image? Engine.Image read-only
---@field Interactable boolean
---@field SpriteState Engine.SpriteState
---@field TargetGraphic? Engine.Graphic
---@field Transition integer
---@field colors Engine.ColorBlock
---@field currentSelectionState integer read-only
---@field image? Engine.Image read-only
---@field interactable boolean
---@field spriteState Engine.SpriteState
---@field targetGraphic? Engine.Graphic
---@field transition integer
Engine.Selectable = {}
---@return boolean
function Engine.Selectable:IsInteractable() end
---@param eventData Engine.BaseEventData
function Engine.Selectable:OnDeselect(eventData) end
---@param eventData Engine.PointerEventData
function Engine.Selectable:OnPointerDown(eventData) end
---@param eventData Engine.PointerEventData
function Engine.Selectable:OnPointerEnter(eventData) end
---@param eventData Engine.PointerEventData
function Engine.Selectable:OnPointerExit(eventData) end
---@param eventData Engine.PointerEventData
function Engine.Selectable:OnPointerUp(eventData) end
---@param eventData Engine.BaseEventData
function Engine.Selectable:OnSelect(eventData) end
function Engine.Selectable:Select() end

---C# Tilehall.Engine.UI.SelectionState
---@enum Engine.SelectionState
Engine.SelectionState = {
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

---C# Tilehall.Engine.UI.Slider
---@class Engine.Slider : Engine.Selectable
---@field Direction integer
---@field FillRect? Engine.LayoutRect
---@field HandleRect? Engine.LayoutRect
---@field MaxValue number
---@field MinValue number
---@field NormalizedValue number
---@field OnValueChanged Engine.UIEvent_float read-only
---@field Value number
---@field WholeNumbers boolean
---@field direction integer
---@field fillRect? Engine.LayoutRect
---@field handleRect? Engine.LayoutRect
---@field maxValue number
---@field minValue number
---@field normalizedValue number
---@field onValueChanged Engine.UIEvent_float read-only
---@field value number
---@field wholeNumbers boolean
Engine.Slider = {}
---@param eventData Engine.PointerEventData
function Engine.Slider:OnDrag(eventData) end
---@param eventData Engine.PointerEventData
function Engine.Slider:OnInitializePotentialDrag(eventData) end
---@param eventData Engine.PointerEventData
function Engine.Slider:OnPointerDown(eventData) end
---@param input number
function Engine.Slider:SetValueWithoutNotify(input) end

---C# Tilehall.Engine.UI.SliderDirection
---@enum Engine.SliderDirection
Engine.SliderDirection = {
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

---C# Tilehall.Engine.Assets.Sprite
---@class Engine.Sprite : Engine.Asset
---@field Border userdata read-only
---@field Pivot System.Numerics.Vector2 read-only
---@field PixelsPerUnit number read-only
---@field Rect Engine.Rect read-only
---@field Texture Engine.Texture2D read-only
---@field border userdata read-only
---@field pivot System.Numerics.Vector2 read-only
---@field pixelsPerUnit number read-only
---@field rect Engine.Rect read-only
---@field texture Engine.Texture2D read-only
---@overload fun(texture: Engine.Texture2D, rect: Engine.Rect, pivot?: System.Numerics.Vector2, border?: userdata, pixelsPerUnit?: number): Engine.Sprite
Engine.Sprite = {}
---@param texture Engine.Texture2D
---@param name? string
---@return Engine.Sprite
function Engine.Sprite.Whole(texture, name) end

---C# Tilehall.Engine.Assets.SpriteSheet
---@class Engine.SpriteSheet : Engine.Asset
---@field Sprites Engine.Sprite[] read-only
---@field Texture Engine.Texture2D read-only
---@field sprites Engine.Sprite[] read-only
---@field texture Engine.Texture2D read-only
---@overload fun(texture: Engine.Texture2D, sprites: Engine.Sprite[], name?: string): Engine.SpriteSheet
Engine.SpriteSheet = {}
---@param utf8 string
---@param texture Engine.Texture2D
---@param name string
---@return Engine.SpriteSheet
function Engine.SpriteSheet.FromJson(utf8, texture, name) end
---@param name string
---@return Engine.Sprite?
function Engine.SpriteSheet:GetSprite(name) end

---C# Tilehall.Engine.UI.SpriteState
---@class Engine.SpriteState
---@field DisabledSprite? Engine.Sprite
---@field HighlightedSprite? Engine.Sprite
---@field PressedSprite? Engine.Sprite
---@field SelectedSprite? Engine.Sprite
---@field disabledSprite? Engine.Sprite
---@field highlightedSprite? Engine.Sprite
---@field pressedSprite? Engine.Sprite
---@field selectedSprite? Engine.Sprite
---@overload fun(): Engine.SpriteState
Engine.SpriteState = {}
---@param state integer
---@return Engine.Sprite?
function Engine.SpriteState:For(state) end

---C# Tilehall.Engine.Gestures.TapGesture
---@class Engine.TapGesture : Engine.FingerEvent
---@field ElapsedTime number read-only
---@field StartPosition System.Numerics.Vector2 read-only
---@field Taps integer read-only
---@field elapsedTime number read-only
---@field startPosition System.Numerics.Vector2 read-only
---@field taps integer read-only
---@overload fun(): Engine.TapGesture
Engine.TapGesture = {}

---C# Tilehall.Engine.Gestures.TapRecognizer
---@class Engine.TapRecognizer : Engine.Behaviour
---@field MaxDuration number
---@field MoveTolerance number
---@field maxDuration number
---@field moveTolerance number
Engine.TapRecognizer = {}

---C# Tilehall.Engine.UI.Text
---@class Engine.Text : Engine.Graphic
---@field Alignment integer
---@field Font? Engine.Font
---@field FontSize integer
---@field HorizontalOverflow integer
---@field Layout userdata read-only
---@field LineSpacing number
---@field MainTexture? Engine.Texture2D read-only
---@field VerticalOverflow integer
---@field alignment integer
---@field font? Engine.Font
---@field fontSize integer
---@field horizontalOverflow integer
---@field layout userdata read-only
---@field lineSpacing number
---@field mainTexture? Engine.Texture2D read-only
---@field text string
---@field verticalOverflow integer
Engine.Text = {}

---C# Tilehall.Engine.UI.TextAnchor
---@enum Engine.TextAnchor
Engine.TextAnchor = {
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

---C# Tilehall.Engine.Assets.TextAsset
---@class Engine.TextAsset : Engine.Asset
---@field Bytes string read-only
---@field Text string read-only
---@field bytes string read-only
---@field text string read-only
---@overload fun(bytes: string, name?: string): Engine.TextAsset
Engine.TextAsset = {}

---C# Tilehall.Engine.Assets.Texture
---@class Engine.Texture : Engine.Asset
---@field Height integer read-only
---@field Width integer read-only
---@field height integer read-only
---@field width integer read-only
Engine.Texture = {}

---C# Tilehall.Engine.Assets.Texture2D
---@class Engine.Texture2D : Engine.Texture
---@field Height integer read-only
---@field Pixels Engine.Color32[] read-only
---@field Version integer read-only
---@field Width integer read-only
---@field height integer read-only
---@field pixels Engine.Color32[] read-only
---@field version integer read-only
---@field width integer read-only
---@overload fun(width: integer, height: integer, pixels?: Engine.Color32[]): Engine.Texture2D
Engine.Texture2D = {}
function Engine.Texture2D:Apply() end
---@param x integer
---@param y integer
---@return Engine.Color32
function Engine.Texture2D:GetPixel(x, y) end
---@param x integer
---@param y integer
---@param c Engine.Color32
function Engine.Texture2D:SetPixel(x, y, c) end

---C# Tilehall.Engine.Loop.Time
---@class Engine.Time
---@field deltaTime number read-only
---@field frameCount integer read-only
---@field time number read-only
---@field timeScale number
---@field unscaledDeltaTime number read-only
---@field unscaledTime number read-only
Engine.Time = {}

---C# Tilehall.Engine.Scripting.TimeSpan
---@class Engine.TimeSpan
---@field Zero Engine.TimeSpan read-only
---@field zero Engine.TimeSpan read-only
---@field Days integer read-only
---@field Hours integer read-only
---@field Milliseconds integer read-only
---@field Minutes integer read-only
---@field Seconds integer read-only
---@field Ticks integer read-only
---@field TotalDays number read-only
---@field TotalHours number read-only
---@field TotalMilliseconds number read-only
---@field TotalMinutes number read-only
---@field TotalSeconds number read-only
---@field days integer read-only
---@field hours integer read-only
---@field milliseconds integer read-only
---@field minutes integer read-only
---@field seconds integer read-only
---@field ticks integer read-only
---@field totalDays number read-only
---@field totalHours number read-only
---@field totalMilliseconds number read-only
---@field totalMinutes number read-only
---@field totalSeconds number read-only
---@overload fun(): Engine.TimeSpan
---@overload fun(hours: integer, minutes: integer, seconds: integer): Engine.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer): Engine.TimeSpan
Engine.TimeSpan = {}
---@param days number
---@return Engine.TimeSpan
function Engine.TimeSpan.FromDays(days) end
---@param hours number
---@return Engine.TimeSpan
function Engine.TimeSpan.FromHours(hours) end
---@param milliseconds number
---@return Engine.TimeSpan
function Engine.TimeSpan.FromMilliseconds(milliseconds) end
---@param minutes number
---@return Engine.TimeSpan
function Engine.TimeSpan.FromMinutes(minutes) end
---@param seconds number
---@return Engine.TimeSpan
function Engine.TimeSpan.FromSeconds(seconds) end
---@param ticks integer
---@return Engine.TimeSpan
function Engine.TimeSpan.FromTicks(ticks) end
---@param other Engine.TimeSpan
---@return Engine.TimeSpan
function Engine.TimeSpan:Add(other) end
---@param other Engine.TimeSpan
---@return integer
function Engine.TimeSpan:CompareTo(other) end
---@param other Engine.TimeSpan
---@return boolean
function Engine.TimeSpan:Equals(other) end
---@return Engine.TimeSpan
function Engine.TimeSpan:Negate() end
---@param other Engine.TimeSpan
---@return Engine.TimeSpan
function Engine.TimeSpan:Subtract(other) end
---@param format string
---@return string
function Engine.TimeSpan:ToString(format) end

---C# Tilehall.Engine.UI.Toggle
---@class Engine.Toggle : Engine.Selectable
---@field Graphic? Engine.Graphic
---@field Group? Engine.ToggleGroup
---@field IsOn boolean
---@field OnValueChanged Engine.UIEvent_bool read-only
---@field ToggleTransition integer
---@field graphic? Engine.Graphic
---@field group? Engine.ToggleGroup
---@field isOn boolean
---@field onValueChanged Engine.UIEvent_bool read-only
---@field toggleTransition integer
Engine.Toggle = {}
---@param eventData Engine.PointerEventData
function Engine.Toggle:OnPointerClick(eventData) end
---@param value boolean
function Engine.Toggle:SetIsOnWithoutNotify(value) end

---C# Tilehall.Engine.UI.ToggleGroup
---@class Engine.ToggleGroup : Engine.Behaviour
---@field AllowSwitchOff boolean
---@field allowSwitchOff boolean
Engine.ToggleGroup = {}
---@return boolean
function Engine.ToggleGroup:AnyTogglesOn() end
---@param toggle Engine.Toggle
---@param sendCallback? boolean
function Engine.ToggleGroup:NotifyToggleOn(toggle, sendCallback) end
---@param toggle Engine.Toggle
function Engine.ToggleGroup:RegisterToggle(toggle) end
---@param sendCallback? boolean
function Engine.ToggleGroup:SetAllTogglesOff(sendCallback) end
---@param toggle Engine.Toggle
function Engine.ToggleGroup:UnregisterToggle(toggle) end

---C# Tilehall.Engine.UI.ToggleTransition
---@enum Engine.ToggleTransition
Engine.ToggleTransition = {
    None = 0,
    Fade = 1,
}

---C# Tilehall.Engine.Input.Touch
---@class Engine.Touch
---@field DeltaPosition System.Numerics.Vector2
---@field FingerId integer
---@field Phase integer
---@field Position System.Numerics.Vector2
---@field deltaPosition System.Numerics.Vector2
---@field fingerId integer
---@field phase integer
---@field position System.Numerics.Vector2
---@overload fun(): Engine.Touch
---@overload fun(FingerId: integer, Position: System.Numerics.Vector2, DeltaPosition: System.Numerics.Vector2, Phase: integer): Engine.Touch
Engine.Touch = {}
---@param other Engine.Touch
---@return boolean
function Engine.Touch:Equals(other) end

---C# Tilehall.Engine.Input.TouchPhase
---@enum Engine.TouchPhase
Engine.TouchPhase = {
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
}

---C# Tilehall.Engine.Scene.Transform
---@class Engine.Transform : Engine.Component
---@field LocalMatrix userdata read-only
---@field LocalPosition System.Numerics.Vector3
---@field LocalRotation number
---@field LocalScale System.Numerics.Vector3
---@field LossyScale System.Numerics.Vector3 read-only
---@field ParentTransform? Engine.Transform read-only
---@field Position System.Numerics.Vector3
---@field Rotation number read-only
---@field WorldMatrix userdata read-only
---@field localMatrix userdata read-only
---@field localPosition System.Numerics.Vector3
---@field localRotation number
---@field localScale System.Numerics.Vector3
---@field lossyScale System.Numerics.Vector3 read-only
---@field parentTransform? Engine.Transform read-only
---@field position System.Numerics.Vector3
---@field rotation number read-only
---@field worldMatrix userdata read-only
Engine.Transform = {}
---@param world System.Numerics.Vector3
---@return System.Numerics.Vector3
function Engine.Transform:InverseTransformPoint(world) end
---@param local_ System.Numerics.Vector3
---@return System.Numerics.Vector3
function Engine.Transform:TransformPoint(local_) end

---C# Tilehall.Engine.UI.Transition
---@enum Engine.Transition
Engine.Transition = {
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

---C# Tilehall.Engine.Tweens.Tween
---@class Engine.Tween
---@field PlayingCount integer read-only
---@field playingCount integer read-only
---@field Delay number read-only
---@field Duration number read-only
---@field Ease integer read-only
---@field IsDone boolean read-only
---@field IsPlaying boolean read-only
---@field Property integer read-only
---@field Target? Engine.EngineObject read-only
---@field Unscaled boolean read-only
---@field delay number read-only
---@field duration number read-only
---@field ease integer read-only
---@field isDone boolean read-only
---@field isPlaying boolean read-only
---@field property integer read-only
---@field target? Engine.EngineObject read-only
---@field unscaled boolean read-only
Engine.Tween = {}
---@param seconds number
---@param callback fun()
---@param owner? Engine.EngineObject
---@return Engine.Tween
function Engine.Tween.Call(seconds, callback, owner) end
---@param target Engine.Graphic
---@param to Engine.Color32
---@param seconds number
---@return Engine.Tween
function Engine.Tween.Color(target, to, seconds) end
---@param target Engine.Graphic
---@param alpha number
---@param seconds number
---@return Engine.Tween
function Engine.Tween.Fade(target, alpha, seconds) end
---@param target Engine.EngineObject
---@param complete? boolean
---@return integer
function Engine.Tween.KillAll(target, complete) end
---@param target Engine.Transform
---@param to System.Numerics.Vector2
---@param seconds number
---@return Engine.Tween
function Engine.Tween.Move(target, to, seconds) end
---@param target Engine.Transform
---@param to System.Numerics.Vector2
---@param seconds number
---@return Engine.Tween
function Engine.Tween.Scale(target, to, seconds) end
---@param owner? Engine.EngineObject
---@return Engine.TweenSequence
function Engine.Tween.Sequence(owner) end
---@param complete? boolean
function Engine.Tween:Kill(complete) end
---@param callback? fun()
---@return Engine.Tween
function Engine.Tween:OnComplete(callback) end
---@param seconds number
---@return Engine.Tween
function Engine.Tween:SetDelay(seconds) end
---@param ease integer
---@return Engine.Tween
function Engine.Tween:SetEase(ease) end
---@param unscaled boolean
---@return Engine.Tween
function Engine.Tween:SetUnscaled(unscaled) end

---C# Tilehall.Engine.Tweens.TweenSequence
---@class Engine.TweenSequence
---@field Duration number read-only
---@field IsDone boolean read-only
---@field duration number read-only
---@field isDone boolean read-only
Engine.TweenSequence = {}
---@param tween Engine.Tween
---@return Engine.TweenSequence
function Engine.TweenSequence:Append(tween) end
---@param callback fun()
---@return Engine.TweenSequence
function Engine.TweenSequence:AppendCallback(callback) end
---@param seconds number
---@return Engine.TweenSequence
function Engine.TweenSequence:AppendInterval(seconds) end
---@param tween Engine.Tween
---@return Engine.TweenSequence
function Engine.TweenSequence:Join(tween) end
---@param complete? boolean
function Engine.TweenSequence:Kill(complete) end
---@param callback? fun()
---@return Engine.TweenSequence
function Engine.TweenSequence:OnComplete(callback) end

---C# Tilehall.Engine.UI.UIEvent
---@class Engine.UIEvent
---@field ListenerCount integer read-only
---@field listenerCount integer read-only
---@overload fun(): Engine.UIEvent
Engine.UIEvent = {}
---@param listener fun()
function Engine.UIEvent:AddListener(listener) end
function Engine.UIEvent:Invoke() end
function Engine.UIEvent:RemoveAllListeners() end
---@param listener fun()
function Engine.UIEvent:RemoveListener(listener) end

---C# Tilehall.Engine.UI.UIEvent<Vector2>
---@class Engine.UIEvent_Vector2
---@field ListenerCount integer read-only
---@field listenerCount integer read-only
---@overload fun(): Engine.UIEvent_Vector2
Engine.UIEvent_Vector2 = {}
---@param listener fun(obj: System.Numerics.Vector2)
function Engine.UIEvent_Vector2:AddListener(listener) end
---@param value System.Numerics.Vector2
function Engine.UIEvent_Vector2:Invoke(value) end
function Engine.UIEvent_Vector2:RemoveAllListeners() end
---@param listener fun(obj: System.Numerics.Vector2)
function Engine.UIEvent_Vector2:RemoveListener(listener) end

---C# Tilehall.Engine.UI.UIEvent<Boolean>
---@class Engine.UIEvent_bool
---@field ListenerCount integer read-only
---@field listenerCount integer read-only
---@overload fun(): Engine.UIEvent_bool
Engine.UIEvent_bool = {}
---@param listener fun(obj: boolean)
function Engine.UIEvent_bool:AddListener(listener) end
---@param value boolean
function Engine.UIEvent_bool:Invoke(value) end
function Engine.UIEvent_bool:RemoveAllListeners() end
---@param listener fun(obj: boolean)
function Engine.UIEvent_bool:RemoveListener(listener) end

---C# Tilehall.Engine.UI.UIEvent<Single>
---@class Engine.UIEvent_float
---@field ListenerCount integer read-only
---@field listenerCount integer read-only
---@overload fun(): Engine.UIEvent_float
Engine.UIEvent_float = {}
---@param listener fun(obj: number)
function Engine.UIEvent_float:AddListener(listener) end
---@param value number
function Engine.UIEvent_float:Invoke(value) end
function Engine.UIEvent_float:RemoveAllListeners() end
---@param listener fun(obj: number)
function Engine.UIEvent_float:RemoveListener(listener) end

---C# Tilehall.Engine.UI.VerticalWrapMode
---@enum Engine.VerticalWrapMode
Engine.VerticalWrapMode = {
    Truncate = 0,
    Overflow = 1,
}

---C# Tilehall.Engine.Routines.WaitForEndOfFrame
---@class Engine.WaitForEndOfFrame
---@field Instance Engine.WaitForEndOfFrame read-only
---@field instance Engine.WaitForEndOfFrame read-only
---@overload fun(): Engine.WaitForEndOfFrame
Engine.WaitForEndOfFrame = {}

---C# Tilehall.Engine.Routines.WaitForSeconds
---@class Engine.WaitForSeconds
---@field Seconds number read-only
---@field seconds number read-only
---@overload fun(seconds: number): Engine.WaitForSeconds
Engine.WaitForSeconds = {}

---C# HotUpdate
---@class HotUpdate
---@field bytesDone integer read-only
---@field bytesTotal integer read-only
---@field filesDone integer read-only
---@field filesTotal integer read-only
---@field message string read-only
---@field newVersion string read-only
---@field state string read-only
---@field version string read-only
HotUpdate = {}
---@param sceneName string
---@return boolean
function HotUpdate.Apply(sceneName) end
---@param baseUrl string
---@return boolean
function HotUpdate.Check(baseUrl) end
---@return string?
function HotUpdate.TakeNotice() end

---C# ICSharpCode.SharpZipLib.Zip.ZipEntry
---@class ICSharpCode.SharpZipLib.Zip.ZipEntry
---@field CompressedSize integer
---@field IsDirectory boolean read-only
---@field IsFile boolean read-only
---@field Name string read-only
---@field Size integer
---@overload fun(name: string): ICSharpCode.SharpZipLib.Zip.ZipEntry
---@overload fun(entry: ICSharpCode.SharpZipLib.Zip.ZipEntry): ICSharpCode.SharpZipLib.Zip.ZipEntry
ICSharpCode.SharpZipLib.Zip.ZipEntry = {}

---C# IosPlatform
---@class IosPlatform : BasePlatform
---@overload fun(): IosPlatform
IosPlatform = {}

---C# LuaComponent
---@class LuaComponent : Engine.Behaviour
---@field csCompObj? Engine.EngineObject
---@field luaScriptObj? table
---@field scriptName string read-only
LuaComponent = {}
function LuaComponent:Dispose() end
---@param self_ table
---@param className string
---@return boolean
function LuaComponent:IsKindOf(self_, className) end
---@param to_yield? any
---@param callback fun()
function LuaComponent:YieldAndCallback(to_yield, callback) end

---C# LuaHandComponent
---@class LuaHandComponent : LuaComponent
---@field OnCPG_EffectStart? fun()
---@field OnCPG_End? fun()
---@field OnCPG_Start? fun()
---@field OnCPG_ToPos? fun()
---@field OnExt_Event1? fun()
---@field OnExt_Event10? fun()
---@field OnExt_Event11? fun()
---@field OnExt_Event12? fun()
---@field OnExt_Event13? fun()
---@field OnExt_Event14? fun()
---@field OnExt_Event15? fun()
---@field OnExt_Event16? fun()
---@field OnExt_Event17? fun()
---@field OnExt_Event18? fun()
---@field OnExt_Event19? fun()
---@field OnExt_Event2? fun()
---@field OnExt_Event20? fun()
---@field OnExt_Event3? fun()
---@field OnExt_Event4? fun()
---@field OnExt_Event5? fun()
---@field OnExt_Event6? fun()
---@field OnExt_Event7? fun()
---@field OnExt_Event8? fun()
---@field OnExt_Event9? fun()
---@field OnLiPaiEnd_End? fun()
---@field OnLiPaiStart_End? fun()
---@field OnLiPaiStart_Up? fun()
---@field OnPut_End? fun()
---@field OnPut_HitTable? fun()
---@field OnPut_Start? fun()
---@field OnPut_ToPos? fun()
---@field OnStart_An? fun()
---@field OnStart_End? fun()
---@field OnStart_Start? fun()
LuaHandComponent = {}
function LuaHandComponent:Dispose() end
function LuaHandComponent:OnCardToFinalPos() end
function LuaHandComponent:OnLiPaiEndEnd() end
function LuaHandComponent:OnLiPaiStartEnd() end
function LuaHandComponent:OnLiPaiStartUp() end
function LuaHandComponent:OnPutEnd() end
function LuaHandComponent:OnPutHitTable() end
function LuaHandComponent:OnPutStart() end
function LuaHandComponent:OnPutToPos() end
function LuaHandComponent:OnStartAnCallBack() end
function LuaHandComponent:OnStartEnd() end
function LuaHandComponent:OnStartStart() end

---C# LuaInputGestureComponent
---@class LuaInputGestureComponent : LuaComponent
---@field OnFingerClick? fun(obj: Engine.TapGesture)
---@field OnFingerDown? fun(obj: Engine.FingerDownEvent)
---@field OnFingerHover? fun(obj: Engine.FingerHoverEvent)
---@field OnFingerMove? fun(obj: Engine.FingerMotionEvent)
---@field OnFingerStationary? fun(obj: Engine.FingerMotionEvent)
---@field OnFingerUp? fun(obj: Engine.FingerUpEvent)
LuaInputGestureComponent = {}
function LuaInputGestureComponent:Dispose() end

---C# LuaStateMachineComp
---@class LuaStateMachineComp : Engine.EngineObject
---@field luaScriptName string
---@field luaScriptObj? table
---@overload fun(): LuaStateMachineComp
LuaStateMachineComp = {}
---@param animator Engine.Animator
---@param stateInfo Engine.AnimatorStateInfo
---@param layerIndex integer
function LuaStateMachineComp:OnStateExit(animator, stateInfo, layerIndex) end

---C# NetManagerCS
---@class NetManagerCS : Tessera.NetClient.TesseraClient
---@field defaultServerAddress? string
---@field serverStarting boolean read-only
---@overload fun(): NetManagerCS
NetManagerCS = {}
---@param err integer
function NetManagerCS:Disconnect(err) end
---@param cb? fun(obj: integer)
function NetManagerCS:RegDisconnect(cb) end
---@param cb? fun(arg1: integer, arg2: integer, arg3: string, arg4: string)
function NetManagerCS:RegProcessMessage(cb) end
---@param cb? fun()
function NetManagerCS:RegResetCallback(cb) end
---@overload fun(self: NetManagerCS, url: string, headerJson?: string, cb?: fun(obj: Engine.HttpDownload))
---@param url string
---@param headerCntr? userdata
---@param cb? fun(obj: Engine.HttpDownload)
function NetManagerCS:_HttpGetRequest(url, headerCntr, cb) end
---@overload fun(self: NetManagerCS, url: string, dataCntr?: string, headerCntr?: userdata, cb?: fun(obj: Engine.HttpDownload))
---@overload fun(self: NetManagerCS, url: string, dataCntr?: string, headerJson?: string, cb?: fun(obj: Engine.HttpDownload))
---@param url string
---@param form? Engine.HttpForm
---@param cb? fun(obj: Engine.HttpDownload)
function NetManagerCS:_HttpPostRequest(url, form, cb) end
---@param url string
function NetManagerCS:openURLWebView(url) end

---C# PlatformManager
---@class PlatformManager
---@field CurPlatform BasePlatform read-only
---@field PlatformSdkResponse? Response
---@field sdktype integer
---@overload fun(): PlatformManager
PlatformManager = {}
---@return PlatformManager
function PlatformManager.GetInstance() end
---@param type string
function PlatformManager:Init(type) end
---@param isDebug boolean
---@param ip string
---@param userId string
---@param version string
function PlatformManager:InitCrashReport(isDebug, ip, userId, version) end

---C# PlatformManager.SDKs
---@enum PlatformManager.SDKs
PlatformManager.SDKs = {
    ["and"] = 0,
    ios = 1,
}

---C# PlatformResponse
---@class PlatformResponse : Engine.Component
PlatformResponse = {}
---@param msg string
function PlatformResponse:OnMessage(msg) end
---@param callback? fun(obj: string)
function PlatformResponse:OnReceiveMessage(callback) end

---C# RecordVoiceClass
---@class RecordVoiceClass
---@overload fun(): RecordVoiceClass
RecordVoiceClass = {}
---@param recordLoclPath string
function RecordVoiceClass:ClearClipCache(recordLoclPath) end
---@param maxRecordTime integer
---@return boolean
function RecordVoiceClass:StartRecord(maxRecordTime) end
---@param uid integer
---@param recordLoclPath string
---@param isSave boolean
---@return number
function RecordVoiceClass:StopRecord(uid, recordLoclPath, isSave) end

---C# ResManager
---@class ResManager : Engine.Behaviour
---@field RemotLuaUrl? string
---@field UnloadDirectly boolean
ResManager = {}
---@return ResManager
function ResManager.GetInstance() end
---@return string[]
function ResManager:GetAllABList() end
---@overload fun(self: ResManager, type: integer, name: string): Engine.EngineObject?
---@overload fun(self: ResManager, type: integer, name: string, parent?: Engine.SceneObject): Engine.EngineObject?
---@param name string
---@return Engine.EngineObject?
function ResManager:Load(name) end
---@overload fun(self: ResManager, abList: string[])
---@param bundleName string
---@return Engine.AssetBundle?
function ResManager:LoadAB(bundleName) end
---@param resName string
---@return Engine.Font?
function ResManager:LoadFont(resName) end
---@param resName string
---@return string?
function ResManager:LoadLua(resName) end
---@param resName string
---@return Engine.Sprite?
function ResManager:LoadSprite(resName) end
---@param resName string
---@return string?
function ResManager:LoadText(resName) end
---@param resName string
---@return Engine.Texture?
function ResManager:LoadTexture(resName) end
---@param name string
---@param parent? Engine.SceneObject
---@return Engine.SceneObject?
function ResManager:LoadUI(name, parent) end
---@overload fun(self: ResManager, abList: string[], unloadAllLoadedObjects?: boolean)
---@param bundleName string
---@param unloadAllLoadedObjects? boolean
function ResManager:UnLoadAB(bundleName, unloadAllLoadedObjects) end
---@param unloadAllLoadedObjects? boolean
function ResManager:UnLoadAllAB(unloadAllLoadedObjects) end
function ResManager:UnloadUnusedAssets() end

---C# ResType
---@enum ResType
ResType = {
    Lua = 0,
    Text = 1,
    SceneObject = 2,
    Template = 3,
    Texture = 4,
    Sprite = 5,
    Atlas = 6,
    Material = 7,
    Animation = 8,
    Controller = 9,
    Audio = 10,
    Font = 11,
    TextAsset = 12,
    MaxNum = 13,
}

---C# Response
---@class Response : Engine.Component
Response = {}

---C# SceneObjectLuaCompExt
---@class SceneObjectLuaCompExt
---@field g_scripName? string
SceneObjectLuaCompExt = {}
---@param path string
---@param bgColor Engine.Color32
---@param controlModeLua integer
---@param scalingModeLua integer
---@return boolean
function SceneObjectLuaCompExt.PlayFullScreenMovie(path, bgColor, controlModeLua, scalingModeLua) end

---C# System.Numerics.Vector2
---@class System.Numerics.Vector2
---@field X number
---@field Y number
---@overload fun(): System.Numerics.Vector2
---@overload fun(value: number): System.Numerics.Vector2
---@overload fun(x: number, y: number): System.Numerics.Vector2
System.Numerics.Vector2 = {}

---C# System.Numerics.Vector3
---@class System.Numerics.Vector3
---@field X number
---@field Y number
---@field Z number
---@overload fun(): System.Numerics.Vector3
---@overload fun(value: number): System.Numerics.Vector3
---@overload fun(value: System.Numerics.Vector2, z: number): System.Numerics.Vector3
---@overload fun(x: number, y: number, z: number): System.Numerics.Vector3
System.Numerics.Vector3 = {}

---C# Tarn.AudioManager
---@class Tarn.AudioManager : Engine.Behaviour
---@field soundVolumeFactor number
---@field Music boolean
---@field MusicVolume number
---@field Mute boolean
---@field Sound boolean
---@field SoundVolume number
---@field forceMute boolean
Tarn.AudioManager = {}
---@return Tarn.AudioManager
function Tarn.AudioManager.GetInstance() end
---@param slot integer
---@return number
function Tarn.AudioManager:GetSlotAudioLength(slot) end
---@param volume number
function Tarn.AudioManager:ModifyBackgroundVolume(volume) end
---@param obj Engine.SceneObject
function Tarn.AudioManager:MuteSound(obj) end
function Tarn.AudioManager:PauseAll() end
function Tarn.AudioManager:PauseAllSlot() end
function Tarn.AudioManager:PauseBackground() end
---@overload fun(self: Tarn.AudioManager, name: string, count: integer, volume: number)
---@overload fun(self: Tarn.AudioManager, name: string, count: integer, source: Engine.AudioSource, volume: number)
---@param name string
---@param volume number
function Tarn.AudioManager:Play(name, volume) end
---@param name string
---@param volume number
---@param fadeLength number
function Tarn.AudioManager:PlayBackground(name, volume, fadeLength) end
---@param name string
---@param isLoop boolean
---@param volume number
---@return Engine.AudioSource?
function Tarn.AudioManager:PlayInSlot(name, isLoop, volume) end
---@param name string
---@param volume number
function Tarn.AudioManager:PlayOneShot(name, volume) end
function Tarn.AudioManager:RestoreBackgroundVolume() end
function Tarn.AudioManager:ResumeAll() end
function Tarn.AudioManager:ResumeAllSlot() end
function Tarn.AudioManager:ResumeBackground() end
function Tarn.AudioManager:StopAll() end
function Tarn.AudioManager:StopAllSlot() end
---@overload fun(self: Tarn.AudioManager, fadeLength: number)
function Tarn.AudioManager:StopBackground() end
---@param slot integer
function Tarn.AudioManager:StopBySlot(slot) end
function Tarn.AudioManager:StopSoundEffect() end

---C# Tarn.Console
---@class Tarn.Console : Engine.Behaviour
---@field CachedLogString string read-only
---@field IsOn boolean
---@field maxLogs integer
---@field enableDrag boolean
---@field restrictLogCount boolean
---@field shakeAcceleration number
---@field shakeToOpen boolean
---@field toggleKey integer
---@field toggleKey2 integer
Tarn.Console = {}
---@param message string
---@param stackTrace string
---@param type integer
---@param moduleType? string
function Tarn.Console.AddLog(message, stackTrace, type, moduleType) end
---@return Tarn.Console
function Tarn.Console.GetInstance() end

---C# Tarn.Console.Log
---@class Tarn.Console.Log
---@field message string
---@field stackTrace string
---@field type integer
---@overload fun(): Tarn.Console.Log
Tarn.Console.Log = {}

---C# Tarn.Log
---@class Tarn.Log
---@field deviceName string
---@field logIgnoreModule string
---@field logLevel integer
---@overload fun(): Tarn.Log
Tarn.Log = {}
---@overload fun(module: string, format: string, ...: any)
---@param message string
---@param module string
---@param theObject? Engine.Component
function Tarn.Log.Debug(message, module, theObject) end
---@overload fun(module: string, format: string, ...: any)
---@param message string
---@param module string
---@param theObject? Engine.Component
function Tarn.Log.Error(message, module, theObject) end
---@overload fun(module: string, format: string, ...: any)
---@param message string
---@param module string
---@param theObject? Engine.Component
function Tarn.Log.Info(message, module, theObject) end
---@overload fun(module: string, format: string, ...: any)
---@param message string
---@param module string
---@param theObject? Engine.Component
function Tarn.Log.Waring(message, module, theObject) end

---C# Tarn.SceneObjectExt
---@class Tarn.SceneObjectExt
Tarn.SceneObjectExt = {}
---@param parent? Engine.SceneObject
function Tarn.SceneObjectExt.DestroyAllChild(parent) end
---@overload fun(go: Engine.SceneObject, path?: string, scriptName: string): table?
---@param go Engine.SceneObject
---@param path? string
---@param type table
---@return Engine.Component?
function Tarn.SceneObjectExt.FindComp(go, path, type) end
---@overload fun(go: Engine.SceneObject, name?: string, scriptName: string): table?
---@param go Engine.SceneObject
---@param name? string
---@param type table
---@return Engine.Component?
function Tarn.SceneObjectExt.FindCompInChild(go, name, type) end
---@param go Engine.SceneObject
---@param path? string
---@return Engine.SceneObject?
function Tarn.SceneObjectExt.FindGO(go, path) end
---@param go Engine.SceneObject
---@param name? string
---@return Engine.SceneObject?
function Tarn.SceneObjectExt.FindGOInChild(go, name) end

---C# Tarn.UIEventListener
---@class Tarn.UIEventListener : Engine.Behaviour
---@field clickSound? string
---@field soundVolume integer
---@field onClick? fun(go: Engine.SceneObject)
---@field onClickSound? fun(): string
---@field onDown? fun(go: Engine.SceneObject)
---@field onEndDrag? fun(go: Engine.SceneObject)
---@field onEnter? fun(go: Engine.SceneObject)
---@field onExit? fun(go: Engine.SceneObject)
---@field onIntClick? fun(go: Engine.SceneObject, index: integer)
---@field onSelect? fun(go: Engine.SceneObject)
---@field onStringClick? fun(go: Engine.SceneObject, index: string)
---@field onUp? fun(go: Engine.SceneObject)
---@field onUpdateSelect? fun(go: Engine.SceneObject)
Tarn.UIEventListener = {}
---@overload fun(go: Engine.SceneObject, i: integer): Tarn.UIEventListener
---@overload fun(go: Engine.SceneObject, name: string): Tarn.UIEventListener
---@param go Engine.SceneObject
---@return Tarn.UIEventListener
function Tarn.UIEventListener.Get(go) end
---@param eventData Engine.PointerEventData
function Tarn.UIEventListener:OnEndDrag(eventData) end
---@param eventData Engine.PointerEventData
function Tarn.UIEventListener:OnPointerClick(eventData) end
---@param eventData Engine.PointerEventData
function Tarn.UIEventListener:OnPointerDown(eventData) end
---@param eventData Engine.PointerEventData
function Tarn.UIEventListener:OnPointerEnter(eventData) end
---@param eventData Engine.PointerEventData
function Tarn.UIEventListener:OnPointerExit(eventData) end
---@param eventData Engine.PointerEventData
function Tarn.UIEventListener:OnPointerUp(eventData) end
---@param eventData Engine.BaseEventData
function Tarn.UIEventListener:OnSelect(eventData) end
---@param eventData Engine.BaseEventData
function Tarn.UIEventListener:OnUpdateSelected(eventData) end

---C# Tarn.UIExtent
---@class Tarn.UIExtent
Tarn.UIExtent = {}
---@overload fun(go: Engine.SceneObject, path?: string, index: integer): Tarn.UIEventListener
---@overload fun(go: Engine.SceneObject, path?: string, name?: string): Tarn.UIEventListener
---@param go Engine.SceneObject
---@param path? string
---@return Tarn.UIEventListener
function Tarn.UIExtent.GetUIListener(go, path) end

---C# Tessera.NetClient.MessageType
---@enum Tessera.NetClient.MessageType
Tessera.NetClient.MessageType = {
    MSG_REQUEST = 0,
    MSG_NOTIFY = 1,
    MSG_RESPONSE = 2,
    MSG_PUSH = 3,
}

---C# Tessera.NetClient.NetError
---@class Tessera.NetClient.NetError
Tessera.NetClient.NetError = {}
Tessera.NetClient.NetError.Kick = 4
Tessera.NetClient.NetError.MsgTypeError = 5
Tessera.NetClient.NetError.SocketClose = 1
Tessera.NetClient.NetError.SocketError = 2
Tessera.NetClient.NetError.TimeOut = 3

---C# Tessera.NetClient.NetEventName
---@class Tessera.NetClient.NetEventName
Tessera.NetClient.NetEventName = {}
Tessera.NetClient.NetEventName.EConnected = "connected"
Tessera.NetClient.NetEventName.EDisconnect = "disconnect"

---C# Tessera.NetClient.PackageType
---@enum Tessera.NetClient.PackageType
Tessera.NetClient.PackageType = {
    PKG_HANDSHAKE = 1,
    PKG_HANDSHAKE_ACK = 2,
    PKG_HEARTBEAT = 3,
    PKG_DATA = 4,
    PKG_KICK = 5,
}

---C# Tessera.NetClient.Protocol
---@class Tessera.NetClient.Protocol
---@field SignalIntensity integer read-only
---@overload fun(pc: Tessera.NetClient.TesseraClient, transporter: Tessera.NetClient.Transporter): Tessera.NetClient.Protocol
Tessera.NetClient.Protocol = {}
function Tessera.NetClient.Protocol:ImmediateSendHeartBeat() end
function Tessera.NetClient.Protocol:close() end
---@return Tessera.NetClient.TesseraClient
function Tessera.NetClient.Protocol:getTesseraClient() end
---@overload fun(self: Tessera.NetClient.Protocol, route: string, id: integer, msg: userdata)
---@overload fun(self: Tessera.NetClient.Protocol, route: string, msg: userdata)
---@overload fun(self: Tessera.NetClient.Protocol, type: integer)
---@overload fun(self: Tessera.NetClient.Protocol, type: integer, body: string)
---@overload fun(self: Tessera.NetClient.Protocol, type: integer, msg: userdata)
---@param route string
---@param id integer
---@param msg string
function Tessera.NetClient.Protocol:send(route, id, msg) end
---@overload fun(self: Tessera.NetClient.Protocol, user?: userdata, callback?: fun(obj: userdata[]))
---@param user? userdata
---@param callback? fun(obj: string)
function Tessera.NetClient.Protocol:start(user, callback) end

---C# Tessera.NetClient.TesseraClient
---@class Tessera.NetClient.TesseraClient
---@field Pause boolean
---@field protocol? Tessera.NetClient.Protocol read-only
---@overload fun(): Tessera.NetClient.TesseraClient
Tessera.NetClient.TesseraClient = {}
---@param err integer
function Tessera.NetClient.TesseraClient:Disconnect(err) end
function Tessera.NetClient.TesseraClient:ImmediateSendHeartBeat() end
---@param ip string
---@param port integer
function Tessera.NetClient.TesseraClient:InitClient(ip, port) end
---@overload fun(self: Tessera.NetClient.TesseraClient, route: string, msg: userdata)
---@param route string
---@param msg string
function Tessera.NetClient.TesseraClient:Notify(route, msg) end
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: userdata))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun())
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: integer))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: string))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: userdata[]))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: Engine.SceneObject))
---@param name string
---@param listener fun(obj: any)
function Tessera.NetClient.TesseraClient:On(name, listener) end
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: userdata))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun())
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: integer))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: string))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: userdata[]))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: Engine.SceneObject))
---@param name string
---@param listener fun(obj: any)
function Tessera.NetClient.TesseraClient:Once(name, listener) end
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: userdata))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun())
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: integer))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: string))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: userdata[]))
---@overload fun(self: Tessera.NetClient.TesseraClient, name: string, listener: fun(obj: Engine.SceneObject))
---@param name string
---@param listener fun(obj: any)
function Tessera.NetClient.TesseraClient:RemoveListener(name, listener) end
---@overload fun(self: Tessera.NetClient.TesseraClient, route: string, cb: fun(obj: userdata[]))
---@overload fun(self: Tessera.NetClient.TesseraClient, route: string, msg: string, cb: fun(obj: any))
---@overload fun(self: Tessera.NetClient.TesseraClient, route: string, msg: userdata, cb: fun(obj: userdata[]))
---@param route string
---@param cb fun(obj: any)
function Tessera.NetClient.TesseraClient:Request(route, cb) end
---@param mode integer
function Tessera.NetClient.TesseraClient:SetProtoModel(mode) end
---@overload fun(self: Tessera.NetClient.TesseraClient, route: string, data: userdata)
---@param route string
---@param data string
function Tessera.NetClient.TesseraClient:SimulationNetPushMessage(route, data) end

---C# Tessera.NetClient.TesseraClientProtoMode
---@enum Tessera.NetClient.TesseraClientProtoMode
Tessera.NetClient.TesseraClientProtoMode = {
    Json = 0,
    Custom = 1,
}

---C# Tessera.NetClient.Transporter
---@class Tessera.NetClient.Transporter
---@overload fun(): Tessera.NetClient.Transporter
Tessera.NetClient.Transporter = {}
Tessera.NetClient.Transporter.HeadLength = 4
---@param url string
function Tessera.NetClient.Transporter:connect(url) end
---@param data string
function Tessera.NetClient.Transporter:onData(data) end
---@param processer? fun(obj: string)
function Tessera.NetClient.Transporter:onMessageProcesser(processer) end

---C# VoiceCodec
---@class VoiceCodec
VoiceCodec = {}
---@param data string
---@param name? string
---@return Engine.AudioClip?
function VoiceCodec.Decode(data, name) end
---@param clip Engine.AudioClip
---@return string
function VoiceCodec.Encode(clip) end
---@param owner Engine.Behaviour
---@param clip Engine.AudioClip
---@param done fun(arg1: string, arg2: string)
---@return Engine.Routine
function VoiceCodec.EncodeAsync(owner, clip, done) end

---C# WavUtility
---@class WavUtility
WavUtility = {}
---@param clip Engine.AudioClip
---@return string
function WavUtility.FromAudioClip(clip) end
---@overload fun(wav: string, name?: string): Engine.AudioClip?
---@param filePath string
---@return Engine.AudioClip?
function WavUtility.ToAudioClip(filePath) end

---C# Wren.MessageObject
---@class Wren.MessageObject
---@field MsgName string
---@field MsgValue? any
---@overload fun(): Wren.MessageObject
---@overload fun(msgName: string, ev?: any): Wren.MessageObject
Wren.MessageObject = {}

---C# Wren.NotificationManager
---@class Wren.NotificationManager
---@field Instance Wren.NotificationManager read-only
---@field isInCalling boolean
---@field delayedNotifyMsgs Wren.MessageObject[]
---@field realCallbacks Wren.MessageObject[]
---@field registedCallbacks userdata
---@overload fun(): Wren.NotificationManager
Wren.NotificationManager = {}
function Wren.NotificationManager:Destroy() end
function Wren.NotificationManager:Init() end
---@param MsgName string
---@param ... any
function Wren.NotificationManager:Notify(MsgName, ...) end
function Wren.NotificationManager:PrintMsg() end
function Wren.NotificationManager:Reset() end
---@param msgName string
---@param msgCallback fun(eb: Wren.MessageObject)
function Wren.NotificationManager:Subscribe(msgName, msgCallback) end
---@param msgName string
---@param msgCallback fun(eb: Wren.MessageObject)
function Wren.NotificationManager:UnSubscribe(msgName, msgCallback) end
function Wren.NotificationManager:Update() end

---C# Wren.NotificationType
---@enum Wren.NotificationType
Wren.NotificationType = {
    Gun_Fire = 0,
    Gun_KeyUp = 1,
    Throw_Bomb = 2,
    Gathering_Stength = 3,
    Controller_Change = 4,
    SetGesture_RecongizeState = 5,
    Gesture_Recongnize = 6,
    Gesture_Recongnize_Result = 7,
}

---C# ZipUtility
---@class ZipUtility
ZipUtility = {}
---@overload fun(_fileBytes?: string, _outputPath?: string, _password?: string, _unzipCallback?: userdata): boolean
---@overload fun(_inputStream?: userdata, _outputPath?: string, _password?: string, _unzipCallback?: userdata): boolean
---@param _filePathName? string
---@param _outputPath? string
---@param _password? string
---@param _unzipCallback? userdata
---@return boolean
function ZipUtility.UnzipFile(_filePathName, _outputPath, _password, _unzipCallback) end
---@overload fun(_fileBytes?: string, _outputPath?: string, _password?: string, _unzipCallback?: ZipUtility.UnzipLuaCallback): boolean
---@param _filePathName? string
---@param _outputPath? string
---@param _password? string
---@param _unzipCallback? ZipUtility.UnzipLuaCallback
---@return boolean
function ZipUtility.UnzipFileByLua(_filePathName, _outputPath, _password, _unzipCallback) end
---@param _fileOrDirectoryArray? string[]
---@param _outputPathName? string
---@param _password? string
---@param _zipCallback? userdata
---@return boolean
function ZipUtility.Zip(_fileOrDirectoryArray, _outputPathName, _password, _zipCallback) end
---@param _fileOrDirectoryArray? string[]
---@param _outputPathName? string
---@param _password? string
---@param _zipCallback? ZipUtility.ZipLuaCallback
---@return boolean
function ZipUtility.ZipByLua(_fileOrDirectoryArray, _outputPathName, _password, _zipCallback) end

---C# ZipUtility.UnzipLuaCallback
---@class ZipUtility.UnzipLuaCallback
---@field OnFinishedCB? fun(_result: boolean)
---@field OnPostUnzipCB? fun(_entry: ICSharpCode.SharpZipLib.Zip.ZipEntry)
---@field OnPreUnzipCB? fun(_entry: ICSharpCode.SharpZipLib.Zip.ZipEntry): boolean
---@overload fun(): ZipUtility.UnzipLuaCallback
ZipUtility.UnzipLuaCallback = {}

---C# ZipUtility.ZipLuaCallback
---@class ZipUtility.ZipLuaCallback
---@field OnFinishedCB? fun(_result: boolean)
---@field OnPostZipCB? fun(_entry: ICSharpCode.SharpZipLib.Zip.ZipEntry)
---@field OnPreZipCB? fun(_entry: ICSharpCode.SharpZipLib.Zip.ZipEntry): boolean
---@overload fun(): ZipUtility.ZipLuaCallback
ZipUtility.ZipLuaCallback = {}
