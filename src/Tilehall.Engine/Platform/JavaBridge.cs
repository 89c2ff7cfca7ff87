namespace Tilehall.Engine.Platform;

/// <summary>
/// The Java side as the desktop sees it: a registry of C# classes standing for the Java classes that scripts name by
/// their fully qualified Java names. A stand-in's public static methods, fields and properties are the Java class's
/// static members; the public instance members of the objects it hands out are the Java objects' members. The player
/// class (<see cref="JavaPlayer"/>, whose "currentActivity" is the current activity) and the desktop activity are
/// registered from the start.
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, JavaClassInfo> s_classes = new(StringComparer.Ordinal);

    static JavaBridge()
    {
        RegisterClass(JavaPlayer.ClassName, typeof(JavaPlayer));
        RegisterClass(DesktopActivity.ClassName, typeof(DesktopActivity));
    }

    /// <summary>Makes <paramref name="standIn"/> the class named <paramref name="javaClassName"/>, replacing an earlier one.</summary>
    public static void RegisterClass(string javaClassName, Type standIn)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(standIn);
        lock (s_classes) s_classes[javaClassName] = JavaClassInfo.For(standIn, javaClassName);
    }

    /// <summary>Removes the class named <paramref name="javaClassName"/>; later lookups raise ClassNotFoundException.</summary>
    public static bool UnregisterClass(string javaClassName)
    {
        lock (s_classes) return s_classes.Remove(javaClassName);
    }

    public static bool IsRegistered(string javaClassName)
    {
        lock (s_classes) return s_classes.ContainsKey(javaClassName);
    }

    internal static JavaClassInfo Find(string javaClassName)
    {
        ArgumentNullException.ThrowIfNull(javaClassName);
        lock (s_classes)
            if (s_classes.TryGetValue(javaClassName, out var info)) return info;
        throw JavaException.Of(JavaErrorKind.ClassNotFound, javaClassName);
    }

    /// <summary>The Java name of the registered class standing for <paramref name="standIn"/>, if any.</summary>
    internal static string? NameOf(Type standIn)
    {
        lock (s_classes)
            foreach (var (name, info) in s_classes)
                if (info.StandIn == standIn) return name;
        return null;
    }
}
