namespace Tilehall.Engine.Platform;

/// <summary>
/// A handle of a Java class found by its fully qualified name (a registered stand-in on the desktop; an unknown name
/// raises ClassNotFoundException). Static calls and fields here; as an object it is a java.lang.Class, which has no
/// non-static members of the stand-in.
/// </summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(JavaBridge.Find(className), null) { }

    public void CallStatic(string methodName, params object?[]? args) => JavaClassInfo.Invoke(null, methodName, args, null);

    public T? CallStatic<T>(string methodName, params object?[]? args) => (T?)JavaClassInfo.Invoke(null, methodName, args, typeof(T));

    public T? GetStatic<T>(string fieldName) => (T?)JavaClassInfo.GetField(null, fieldName, typeof(T));

    public void SetStatic<T>(string fieldName, T value) => JavaClassInfo.SetField(null, fieldName, value, typeof(T));
}
