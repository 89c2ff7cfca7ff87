using Tilehall.Engine.Platform;

namespace Tilehall.Engine.Tests.Platform;

public sealed class JavaBridgeTests : IDisposable
{
    public JavaBridgeTests()
    {
        JavaBridge.RegisterClass(SdkStandIn.JavaName, typeof(SdkStandIn));
        SdkStandIn.channel = "official";
        SdkStandIn.launches = 0;
        SdkStandIn.instance = new SdkStandIn();
    }

    public void Dispose() => JavaBridge.UnregisterClass(SdkStandIn.JavaName);

    /// <summary>
    /// A new handle on each use; the state lives in the registered type, so handles are
    /// interchangeable.
    /// </summary>
    private static JavaClass Sdk => new(SdkStandIn.JavaName);

    [Fact]
    public void StaticCalls_ReachTheStandIn_ByNameAndArguments()
    {
        Sdk.CallStatic("launch");
        Sdk.CallStatic("launch");

        Assert.Equal(2, SdkStandIn.launches);
        // The long 3 is converted to fit the parameter, and the number of arguments picks between
        // the forms of `describe`.
        Assert.Equal("coins x3", Sdk.CallStatic<string>("describe", "coins", 3L));   // a script's integer arrives as a long
        Assert.Equal("coins once", Sdk.CallStatic<string>("describe", "coins"));
        Assert.Equal(7, Sdk.CallStatic<int>("level"));
    }

    [Fact]
    public void StaticFields_AreReadAndWritten_AndObjectsComeBackAsHandles()
    {
        Assert.Equal("official", Sdk.GetStatic<string>("channel"));
        Sdk.SetStatic("channel", "beta");
        Assert.Equal("beta", SdkStandIn.channel);

        var user = Sdk.GetStatic<JavaObject>("instance")!;
        user.Set("userName", "ann");
        Assert.Equal("hello bob from ann", user.Call<string>("greet", "bob"));
        Assert.Equal("ann", user.Get<string>("userName"));
        // Compares references: the handle must wrap the very same object and not a copy.
        Assert.Same(SdkStandIn.instance, Sdk.CallStatic<JavaObject>("getInstance")!.Instance);
    }

    /// <summary>
    /// The calls are delegates, so they run inside `Assert.Throws`, after the constructor has
    /// registered the class, and not while this table is built. In the expected texts, "returning
    /// String" appears only for calls that ask for a result type. A read-only field is reported
    /// like a missing one when written.
    /// </summary>
    public static TheoryData<string, Action, JavaErrorKind, string> Refusals => new()
    {
        { "unknown class", () => _ = new JavaClass("com.example.Missing"), JavaErrorKind.ClassNotFound,
          "java.lang.ClassNotFoundException: com.example.Missing" },
        { "unknown method", () => Sdk.CallStatic("explode"), JavaErrorKind.NoSuchMethod,
          "java.lang.NoSuchMethodError: no static method \"explode\" taking 0 argument(s) in class com.example.sdk.Sdk" },
        { "wrong argument count", () => Sdk.CallStatic("describe", "a", 1L, 2L), JavaErrorKind.NoSuchMethod,
          "java.lang.NoSuchMethodError: no static method \"describe\" taking 3 argument(s) in class com.example.sdk.Sdk" },
        { "a fraction for an int", () => Sdk.CallStatic<string>("describe", "a", 1.5), JavaErrorKind.NoSuchMethod,
          "java.lang.NoSuchMethodError: no static method \"describe\" taking 2 argument(s) returning String in class com.example.sdk.Sdk" },
        { "a result of another type", () => Sdk.CallStatic<string>("level"), JavaErrorKind.NoSuchMethod,
          "java.lang.NoSuchMethodError: no static method \"level\" taking 0 argument(s) returning String in class com.example.sdk.Sdk" },
        { "unknown field", () => Sdk.GetStatic<string>("region"), JavaErrorKind.NoSuchField,
          "java.lang.NoSuchFieldError: no static field \"region\" of type String in class com.example.sdk.Sdk" },
        { "read-only field", () => Sdk.SetStatic("buildTag", "x"), JavaErrorKind.NoSuchField,
          "java.lang.NoSuchFieldError: no static field \"buildTag\" of type String in class com.example.sdk.Sdk" },
        { "instance member through a class handle", () => Sdk.Get<string>("userName"), JavaErrorKind.NoSuchField,
          "java.lang.NoSuchFieldError: com.example.sdk.Sdk is a class handle: it has no non-static members (java.lang.Class)" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void TheJavaSide_RefusesWhatItDoesNotHave_WithJavaErrors(string label, Action call, JavaErrorKind kind, string message)
    {
        var ex = Assert.Throws<JavaException>(call);
        Assert.Equal(kind, ex.Kind);
        // `Assert.True` is used so that the label of the failing case appears in the output.
        Assert.True(message == ex.Message, $"{label}: {ex.Message}");
    }

    [Fact]
    public void AnExceptionOfTheStandIn_ReachesTheCallerUnchanged()
    {
        // `Assert.Throws` demands the exact type, so an exception wrapped by reflection or turned
        // into a `JavaException` would fail here.
        var ex = Assert.Throws<InvalidOperationException>(() => Sdk.CallStatic("fail", "no network"));
        Assert.Equal("sdk refused: no network", ex.Message);
    }

    [Fact]
    public void ThePlayerClass_HoldsTheCurrentActivity_TheDesktopOne()
    {
        var activity = new JavaClass(JavaPlayer.ClassName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField)!;

        Assert.Equal(DesktopActivity.ClassName, activity.ClassName);
        // Called on the activity object but read back through the class handle, so both must share
        // one clipboard.
        activity.Call("copyTextToClipboard", "room 42");
        Assert.Equal("room 42", new JavaClass(DesktopActivity.ClassName).CallStatic<string>("getClipboardText"));
        // The battery level comes as text, and it must parse as a whole percentage.
        Assert.InRange(int.Parse(new JavaClass(DesktopActivity.ClassName).CallStatic<string>("getBattery")!), 0, 100);
    }
}
