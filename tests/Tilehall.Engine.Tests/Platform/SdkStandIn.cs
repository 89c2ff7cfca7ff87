/*
 * Gives the bridge tests members with fixed, predictable results: text built from the arguments, a
 * constant number, a counter that launch raises, one shared object and a call that throws. The
 * counter, the channel and the shared object are static, so a change to them outlasts the test
 * that made it.
 */
namespace Tilehall.Engine.Tests.Platform;

#pragma warning disable IDE1006, CA1822 // Java member names
/// <summary>A Java class for the bridge tests: statics, an object with fields, a failing method, overloads.</summary>
public sealed class SdkStandIn
{
    public const string JavaName = "com.example.sdk.Sdk";

    public static string channel = "official";
    public static int launches;
    public static readonly string buildTag = "fixed";

    public string userName = "guest";

    public static SdkStandIn instance = new();

    public static string describe(string what, int count) => $"{what} x{count}";
    public static string describe(string what) => $"{what} once";
    public static void launch() => launches++;
    public static int level() => 7;
    public static SdkStandIn getInstance() => instance;
    public static void fail(string why) => throw new InvalidOperationException("sdk refused: " + why);

    public string greet(string name) => $"hello {name} from {userName}";
}
