namespace Tilehall.Engine.Platform;

/// <summary>
/// A handle of a Java object: calls its methods and reads and writes its fields by name. On the desktop the object is
/// a C# stand-in; a method or field missing from it raises <see cref="JavaException"/> as the Java side would.
/// </summary>
public class JavaObject
{
    private readonly JavaClassInfo _class;

    internal JavaObject(JavaClassInfo javaClass, object? instance)
    {
        _class = javaClass;
        Instance = instance;
    }

    /// <summary>The fully qualified Java name of the object's class.</summary>
    public string ClassName => _class.Name;

    /// <summary>The stand-in behind the handle (null for a class handle, whose own object is the class).</summary>
    internal object? Instance { get; }

    internal JavaClassInfo JavaClassInfo => _class;

    /// <summary>Calls the instance method <paramref name="methodName"/>; whatever it returns is dropped.</summary>
    public void Call(string methodName, params object?[]? args) => _class.Invoke(Target(JavaErrorKind.NoSuchMethod), methodName, args, null);

    /// <summary>Calls the instance method <paramref name="methodName"/>, which must give a <typeparamref name="T"/>.</summary>
    public T? Call<T>(string methodName, params object?[]? args) => (T?)_class.Invoke(Target(JavaErrorKind.NoSuchMethod), methodName, args, typeof(T));

    /// <summary>Reads the instance field <paramref name="fieldName"/> as a <typeparamref name="T"/>.</summary>
    public T? Get<T>(string fieldName) => (T?)_class.GetField(Target(JavaErrorKind.NoSuchField), fieldName, typeof(T));

    public void Set<T>(string fieldName, T value) => _class.SetField(Target(JavaErrorKind.NoSuchField), fieldName, value, typeof(T));

    // A class handle's own object is a java.lang.Class, which has none of the members scripts look for.
    private object Target(JavaErrorKind missing) =>
        Instance ?? throw JavaException.Of(missing, $"{ClassName} is a class handle: it has no non-static members (java.lang.Class)");

    public override string ToString() => Instance is null ? "class " + ClassName : ClassName + " object";
}
