---@meta
-- Tilehall's script-visible surface, for the Lua language server.
-- Written by `tilehall lua-annotations` from the classes the host exposes: do not edit by hand.

Engine = {}
Tarn = {}
Wren = {}

---C# CSLuaEnvComponent
---@class CSLuaEnvComponent : Engine.Behaviour
---@field gcInterval number
---@field param? string
---@overload fun(): CSLuaEnvComponent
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

---C# Tilehall.Engine.Assets.AnimationClip
---@class Engine.AnimationClip : Engine.Asset
---@field Events userdata read-only
---@field Frames userdata read-only
---@field Length number read-only
---@field Loop boolean read-only
---@field events userdata read-only
---@field frames userdata read-only
---@field length number read-only
---@field loop boolean read-only
---@overload fun(length: number, loop: boolean, frames?: userdata, events?: userdata, name?: string): Engine.AnimationClip
Engine.AnimationClip = {}
---@param utf8 string
---@param name string
---@param resolver userdata
---@return Engine.AnimationClip
function Engine.AnimationClip.FromJson(utf8, name, resolver) end
---@param time number
---@return Engine.Sprite?
function Engine.AnimationClip:SpriteAt(time) end

---C# Tilehall.Engine.Assets.AnimatorController
---@class Engine.AnimatorController : Engine.Asset
---@field DefaultState userdata read-only
---@field States userdata read-only
---@field Transitions userdata read-only
---@field defaultState userdata read-only
---@field states userdata read-only
---@field transitions userdata read-only
---@overload fun(states: userdata, transitions: userdata, defaultState?: string, name?: string): Engine.AnimatorController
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
---@param state string
---@return userdata
function Engine.AnimatorController:TransitionsFrom(state) end

---C# Tilehall.Engine.Loop.Application
---@class Engine.Application
---@field DataPath string
---@field IsPaused boolean read-only
---@field IsQuitRequested boolean read-only
---@field PersistentDataPath string
---@field dataPath string
---@field isPaused boolean read-only
---@field isQuitRequested boolean read-only
---@field persistentDataPath string
Engine.Application = {}
function Engine.Application.Quit() end
---@param paused boolean
function Engine.Application.SetPaused(paused) end

---C# Tilehall.Engine.Assets.Asset
---@class Engine.Asset : Engine.EngineObject
Engine.Asset = {}

---C# Tilehall.Engine.Assets.Bundles.AssetBundle
---@class Engine.AssetBundle : Engine.EngineObject
---@field Dependencies userdata read-only
---@field IsUnloaded boolean read-only
---@field dependencies userdata read-only
---@field isUnloaded boolean read-only
Engine.AssetBundle = {}
Engine.AssetBundle.AssetListEntry = "tilehall-bundle.json"
Engine.AssetBundle.FormatVersion = 1
Engine.AssetBundle.MaxEntryBytes = 536870912
Engine.AssetBundle.assetListEntry = "tilehall-bundle.json"
Engine.AssetBundle.formatVersion = 1
Engine.AssetBundle.maxEntryBytes = 536870912
---@return userdata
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
---@return userdata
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
---@field Data userdata read-only
---@field Frequency integer read-only
---@field Length number read-only
---@field Samples integer read-only
---@field channels integer read-only
---@field data userdata read-only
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

---C# Tilehall.Engine.Assets.Font
---@class Engine.Font : Engine.Asset
---@field TrueTypeData? string read-only
---@field trueTypeData? string read-only
---@overload fun(trueTypeData?: string, name?: string): Engine.Font
Engine.Font = {}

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
---@param form userdata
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

---C# Tilehall.Engine.Input.Input
---@class Engine.Input
---@field Acceleration userdata read-only
---@field AnyKey boolean read-only
---@field InputString string read-only
---@field PointerPosition userdata read-only
---@field ScrollDelta userdata read-only
---@field TouchCount integer read-only
---@field acceleration userdata read-only
---@field anyKey boolean read-only
---@field inputString string read-only
---@field pointerPosition userdata read-only
---@field scrollDelta userdata read-only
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
---@return userdata
function Engine.Input.GetTouch(index) end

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
---@field AnchorMax userdata
---@field AnchorMin userdata
---@field AnchoredPosition userdata
---@field LocalPosition userdata
---@field Pivot userdata
---@field Rect userdata read-only
---@field Size userdata read-only
---@field SizeDelta userdata
---@field anchorMax userdata
---@field anchorMin userdata
---@field anchoredPosition userdata
---@field localPosition userdata
---@field pivot userdata
---@field rect userdata read-only
---@field size userdata read-only
---@field sizeDelta userdata
---@overload fun(): Engine.LayoutRect
Engine.LayoutRect = {}
---@param world userdata
---@return boolean
function Engine.LayoutRect:ContainsWorldPoint(world) end
---@param size userdata
function Engine.LayoutRect:SetSize(size) end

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
---@return userdata
function Engine.ObjectTemplate:InstantiateAll(parent) end

---C# Tilehall.Engine.Routines.Routine
---@class Engine.Routine
---@field IsRunning boolean read-only
---@field isRunning boolean read-only
Engine.Routine = {}

---C# Tilehall.Engine.Scene.SceneObject
---@class Engine.SceneObject : Engine.EngineObject
---@field ActiveInHierarchy boolean read-only
---@field ActiveSelf boolean read-only
---@field ChildCount integer read-only
---@field Children userdata read-only
---@field Components userdata read-only
---@field Parent? Engine.SceneObject read-only
---@field SiblingIndex integer
---@field SurvivesSceneLoad boolean
---@field Transform Engine.Transform read-only
---@field activeInHierarchy boolean read-only
---@field activeSelf boolean read-only
---@field childCount integer read-only
---@field children userdata read-only
---@field components userdata read-only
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
---@param nameOrSlashPath string
---@return Engine.SceneObject?
function Engine.SceneObject:FindChild(nameOrSlashPath) end
---@param index integer
---@return Engine.SceneObject
function Engine.SceneObject:GetChild(index) end
---@param type table
---@return Engine.Component?
function Engine.SceneObject:GetComponent(type) end
---@param luaScriptName string
---@return table?
function Engine.SceneObject:GetComponentLua(luaScriptName) end
---@param luaScriptName string
function Engine.SceneObject:RemoveComponentLua(luaScriptName) end
---@param value boolean
function Engine.SceneObject:SetActive(value) end
function Engine.SceneObject:SetAsFirstSibling() end
function Engine.SceneObject:SetAsLastSibling() end
---@overload fun(self: Engine.SceneObject, parent?: Engine.SceneObject, keepWorldPosition: boolean)
---@param parent? Engine.SceneObject
function Engine.SceneObject:SetParent(parent) end

---C# Tilehall.Engine.Assets.Sprite
---@class Engine.Sprite : Engine.Asset
---@field Border userdata read-only
---@field Pivot userdata read-only
---@field PixelsPerUnit number read-only
---@field Rect userdata read-only
---@field Texture Engine.Texture2D read-only
---@field border userdata read-only
---@field pivot userdata read-only
---@field pixelsPerUnit number read-only
---@field rect userdata read-only
---@field texture Engine.Texture2D read-only
---@overload fun(texture: Engine.Texture2D, rect: userdata, pivot?: userdata, border?: userdata, pixelsPerUnit?: number): Engine.Sprite
Engine.Sprite = {}
---@param texture Engine.Texture2D
---@param name? string
---@return Engine.Sprite
function Engine.Sprite.Whole(texture, name) end

---C# Tilehall.Engine.Assets.SpriteSheet
---@class Engine.SpriteSheet : Engine.Asset
---@field Sprites userdata read-only
---@field Texture Engine.Texture2D read-only
---@field sprites userdata read-only
---@field texture Engine.Texture2D read-only
---@overload fun(texture: Engine.Texture2D, sprites: userdata, name?: string): Engine.SpriteSheet
Engine.SpriteSheet = {}
---@param utf8 string
---@param texture Engine.Texture2D
---@param name string
---@return Engine.SpriteSheet
function Engine.SpriteSheet.FromJson(utf8, texture, name) end
---@param name string
---@return Engine.Sprite?
function Engine.SpriteSheet:GetSprite(name) end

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
---@field Pixels userdata read-only
---@field Version integer read-only
---@field Width integer read-only
---@field height integer read-only
---@field pixels userdata read-only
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

---C# Tilehall.Engine.Scene.Transform
---@class Engine.Transform : Engine.Component
---@field LocalMatrix userdata read-only
---@field LocalPosition userdata
---@field LocalRotation number
---@field LocalScale userdata
---@field LossyScale userdata read-only
---@field ParentTransform? Engine.Transform read-only
---@field Position userdata
---@field Rotation number read-only
---@field WorldMatrix userdata read-only
---@field localMatrix userdata read-only
---@field localPosition userdata
---@field localRotation number
---@field localScale userdata
---@field lossyScale userdata read-only
---@field parentTransform? Engine.Transform read-only
---@field position userdata
---@field rotation number read-only
---@field worldMatrix userdata read-only
---@overload fun(): Engine.Transform
Engine.Transform = {}
---@param world userdata
---@return userdata
function Engine.Transform:InverseTransformPoint(world) end
---@param local_ userdata
---@return userdata
function Engine.Transform:TransformPoint(local_) end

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

---C# LuaComponent
---@class LuaComponent : Engine.Behaviour
---@field csCompObj? Engine.EngineObject
---@field luaScriptObj? table
---@field scriptName string read-only
---@overload fun(): LuaComponent
LuaComponent = {}
function LuaComponent:Dispose() end
---@param self_ table
---@param className string
---@return boolean
function LuaComponent:IsKindOf(self_, className) end
---@param to_yield? any
---@param callback fun()
function LuaComponent:YieldAndCallback(to_yield, callback) end

---C# ResManager
---@class ResManager : Engine.Behaviour
---@field RemotLuaUrl? string
---@field UnloadDirectly boolean
---@overload fun(): ResManager
ResManager = {}
---@return ResManager
function ResManager.GetInstance() end
---@return userdata
function ResManager:GetAllABList() end
---@overload fun(self: ResManager, type: integer, name: string): Engine.EngineObject?
---@overload fun(self: ResManager, type: integer, name: string, parent?: Engine.SceneObject): Engine.EngineObject?
---@param name string
---@return Engine.EngineObject?
function ResManager:Load(name) end
---@overload fun(self: ResManager, abList: userdata)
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
---@overload fun(self: ResManager, abList: userdata, unloadAllLoadedObjects?: boolean)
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
---@field delayedNotifyMsgs userdata
---@field realCallbacks userdata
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
