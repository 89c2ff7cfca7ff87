namespace Tilehall.Engine.Platform;

/// <summary>
/// An error raised on the Java side of the bridge; the message reads as the Java error would
/// ("java.lang.ClassNotFoundException: com.example.Sdk"). Exceptions thrown by a stand-in's own code are not wrapped:
/// they reach the caller as they were thrown.
/// </summary>
public sealed class JavaException : Exception
{
    private JavaException(JavaErrorKind kind, string message) : base(message) => Kind = kind;

    public JavaErrorKind Kind { get; }

    internal static JavaException Of(JavaErrorKind kind, string detail) => new(kind, JavaName(kind) + ": " + detail);

    private static string JavaName(JavaErrorKind kind) => kind switch
    {
        JavaErrorKind.ClassNotFound => "java.lang.ClassNotFoundException",
        JavaErrorKind.NoSuchMethod => "java.lang.NoSuchMethodError",
        _ => "java.lang.NoSuchFieldError",
    };
}
