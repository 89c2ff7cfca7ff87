using Tilehall.Engine.Platform;

/// <summary>
/// Direct Java calls for scripts: static methods of any Java class by name, and methods of the current activity.
/// Every call makes a fresh class handle. Errors of the Java side reach the calling script unchanged.
/// </summary>
public class AndroidPlatform
{
    public JavaClass GetJavaClass(string className) => new(className);

    /// <summary>The object in the static field <paramref name="objName"/> of <paramref name="jc"/>.</summary>
    public JavaObject? GetJavaStaticObject(JavaClass jc, string objName) => jc.GetStatic<JavaObject>(objName);

    /// <summary>The object in the field <paramref name="objName"/> read through <paramref name="jc"/> (non-static access).</summary>
    public JavaObject? GetJavaObject(JavaObject jc, string objName) => jc.Get<JavaObject>(objName);

    public void CallVoidApi(string jcName, string funName, params object?[] args) => new JavaClass(jcName).CallStatic(funName, args);

    public string? CallStringApi(string jcName, string funName, params object?[] args) => new JavaClass(jcName).CallStatic<string>(funName, args);

    /// <summary>The current activity: the static field "currentActivity" of the engine's player class.</summary>
    public JavaObject? GetCurrentJavaObject() => new JavaClass(JavaPlayer.ClassName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);

    public void CallSdkApi(string apiName, params object?[] args) =>
        (GetCurrentJavaObject() ?? throw new InvalidOperationException("there is no current activity")).Call(apiName, args);
}
