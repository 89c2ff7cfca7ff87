namespace Tilehall.Engine.Platform;

/// <summary>What the Java side refused; each kind carries the name of the Java error it stands for.</summary>
public enum JavaErrorKind
{
    /// <summary>java.lang.ClassNotFoundException: no class of that name.</summary>
    ClassNotFound,

    /// <summary>java.lang.NoSuchMethodError: no method of that name taking those arguments and giving that result.</summary>
    NoSuchMethod,

    /// <summary>java.lang.NoSuchFieldError: no field of that name and type.</summary>
    NoSuchField,
}
