/*
 * Supplies the host types that the binding tests script against, and the LuaSurface that decides
 * which types and members scripts can reach. The methods are tiny and predictable, so a wrong
 * result points to the conversion between Lua and .NET. LuaFixture gives TestSurface.Instance to
 * each environment it creates, and the tests expect a type missing from it, such as Secret, to
 * stay opaque. Static members keep their values from one environment to the next.
 */
using System.Collections;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

// Host-side stand-ins the binding tests expose. Namespaces follow the host's: Tarn, Tessera.NetClient, the global
// namespace, and engine types under Tilehall.Engine.*.

public class Counter
{
    public static int Created;
    public static string Motto = "count on it";
    public const int Limit = 99;

    public Counter() => Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so Created goes up by one whichever constructor is
    /// used.
    /// </summary>
    public Counter(int start) : this() => Value = start;

    public int Value { get; set; }
    public string Label { get; set; } = "";
    /// <summary>
    /// The fixed 7 does not follow Value, and without a setter a write from Lua must be refused.
    /// </summary>
    public int ReadOnly => 7;
    public double Ratio;

    public int Add(int n) => Value += n;
    public string Describe(string prefix, int times = 1) => string.Concat(Enumerable.Repeat(prefix, times)) + Value;
    /// <summary>
    /// Each overload returns a fixed word that names it, so a test can tell which one the binding
    /// chose.
    /// </summary>
    public string Pick(int n) => "int";
    public string Pick(string s) => "string";
    public string Pick(double d) => "double";
    public string Pick(Counter c) => "counter";
    public string Pick(int a, int b) => "two";
    public int Sum(params int[] values) => values.Sum();
    public static int Twice(int n) => n * 2;
    public void Fail(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Works on a new array and leaves the argument as it was.
    /// </summary>
    public byte[] Bytes(byte[] b) => b.Reverse().ToArray();
    public uint Unsigned(uint u) => u;
    public ResType Kind(ResType t) => t;
    public object? Echo(object? o) => o;
    public Type? TypeOf(Type t) => t;
    public Secret MakeSecret() => new();
    /// <summary>
    /// Returns a new value and changes only X: (2, 4) with dx 1 gives (3, 4).
    /// </summary>
    public Vec2 Offset(Vec2 v, float dx) => new(v.X + dx, v.Y);
    public LuaTable? Table(LuaTable? t) => t;
    public Action? Stored;
    /// <summary>
    /// Keeps the delegate beyond the call, unlike StoreNumbered and Apply, which call theirs at
    /// once and let go of it.
    /// </summary>
    public void Store(Action a) => Stored = a;
    public void StoreNumbered(Action<int> a) => a(Value);
    public double Apply(Func<double, double, double> f, double a, double b) => f(a, b);
    public IEnumerator? LastRoutine;
    /// <summary>
    /// Stores the routine without advancing it; the test steps it through LastRoutine.
    /// </summary>
    public void Run(IEnumerator routine) => LastRoutine = routine;
    public Slot<int> Numbers { get; } = new();
    public Slot<string> Words { get; } = new();
}

/// <summary>Exposed closed twice (Slot&lt;int&gt;, Slot&lt;string&gt;): instances only, no class table.</summary>
public sealed class Slot<T>
{
    public T? Held { get; set; }
    public void Put(T value) => Held = value;
}

/// <summary>
/// The values have a gap, so a conversion that used the position of a member would give 3 for Font
/// and not 5.
/// </summary>
public enum ResType { Texture = 1, Sprite = 2, Font = 5 }

/// <summary>Lists in every shape the host hands over or takes.</summary>
public class Shelf
{
    public List<string> Names = ["a", "b"];
    public string[] Tags() => ["x", "y", "z"];
    /// <summary>
    /// Builds a new list on each read, as Grid and Tags do, so nothing is shared between two reads.
    /// </summary>
    public IReadOnlyList<int> Ids => [3, 4];
    public List<List<int>> Grid => [[1, 2], [3]];
    /// <summary>
    /// The declared type is object, so the binding can only recognise the list from its runtime
    /// type.
    /// </summary>
    public object Boxed() => new List<string> { "boxed" };
    public int Total(IReadOnlyList<int> values) => values.Sum();
    public string Join(IEnumerable<string> parts) => string.Join("+", parts);
    public string Pick(List<int> values) => "list " + values.Count;
    public string Pick(string s) => "string";
    /// <summary>
    /// Adds to whatever list it is given; when the argument is a Lua table, the script does not see
    /// the new entry.
    /// </summary>
    public void Fill(List<string> into) => into.Add("lost");

    /// <summary>A setting the runner owns: scripts may read it only.</summary>
    public static string Root { get; set; } = "/data";
    /// <summary>
    /// The setter is public for the host; only the ReadOnly entry in TestSurface closes it to
    /// scripts.
    /// </summary>
    public string Label { get; set; } = "shelf";
}

/// <summary>Closed generic types, exposed one by one.</summary>
public class Box<T>
{
    public T? Value { get; set; }
}

/// <summary>Not exposed: scripts may hold one and hand it back, nothing else.</summary>
public class Secret
{
    public string Password = "hunter2";
}

/// <summary>
/// As a struct it can also be made without arguments, which skips the parameters and leaves X and Y
/// at 0.
/// </summary>
public struct Vec2(float x, float y)
{
    public float X = x;
    public float Y = y;
    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
}

public class PlatformManager
{
    public enum SDKs { None = 0, Android = 1, Ios = 2 }
}

namespace Tarn
{
    public static class Log
    {
        public static int logLevel = 1;
        /// <summary>
        /// Grows for as long as the process runs, so tests read the newest line from the end.
        /// </summary>
        public static List<string> Lines { get; } = new();
        public static void Info(string s) => Lines.Add(s);
    }

    public class Console
    {
        /// <summary>
        /// Shares its simple name with the static class Tarn.Log, so the two must be kept apart by
        /// the full path, Tarn.Console.Log.
        /// </summary>
        public class Log
        {
            public string message = "";
        }
    }
}

namespace Tessera.NetClient
{
    public class TesseraClient
    {
        /// <summary>
        /// Public, but left out of the member list in TestSurface, so scripts read it as nil.
        /// </summary>
        public int Pings;
        public void Ping() => Pings++;
    }
}

namespace Tilehall.Engine.Testing
{
    public class SceneNode : EngineObject
    {
        public SceneNode(string name) => Name = name;
        public string Name { get; set; }
        public bool ActiveSelf { get; private set; } = true;
        public void SetActive(bool on) => ActiveSelf = on;
        /// <summary>
        /// Only marks the object; an environment that knows it goes on treating it as live until
        /// its next Tick.
        /// </summary>
        public void Destroy() => MarkDestroyed();
        public static SceneNode? Last;
        /// <summary>
        /// Remembers the node so that the host can destroy an object that a script created.
        /// </summary>
        public static SceneNode Make(string name) => Last = new SceneNode(name);
        public static bool IsNullCheck(SceneNode? n) => IsNull(n);
    }

    public class Widget : SceneNode
    {
        public Widget(string name) : base(name) { }
        public int Clicks { get; set; }
    }

    public static class SceneNodeExt
    {
        public static string Shout(this SceneNode n, string s) => n.Name + ":" + s.ToUpperInvariant();
        /// <summary>
        /// Takes a nullable receiver, so it can answer true for a destroyed object that arrives as
        /// null.
        /// </summary>
        public static bool isNull(this EngineObject? o) => EngineObject.IsNull(o);
    }
}

internal static class TestSurface
{
    /// <summary>
    /// One instance serves all fixtures. Types listed with no member names show their public
    /// members, while TesseraClient names Ping and shows only that. Generic types are listed once
    /// for each closed form, and ReadOnly takes away script writes to the named members of Shelf.
    /// </summary>
    public static readonly LuaSurface Instance = new LuaSurface()
        .Expose(typeof(Counter))
        .Expose(typeof(Slot<int>))
        .Expose(typeof(Slot<string>))
        .Expose(typeof(ResType))
        .Expose(typeof(ZipEntryStub))
        .Expose(typeof(Vec2))
        .Expose(typeof(Shelf))
        .ReadOnly(typeof(Shelf), nameof(Shelf.Root), nameof(Shelf.Label))
        .Expose(typeof(Box<bool>))
        .Expose(typeof(Box<List<int>>))
        .Expose(typeof(PlatformManager))
        .Expose(typeof(PlatformManager.SDKs))
        .Expose(typeof(Tarn.Log))
        .Expose(typeof(Tarn.Console))
        .Expose(typeof(Tarn.Console.Log))
        .Expose(typeof(Tessera.NetClient.TesseraClient), nameof(Tessera.NetClient.TesseraClient.Ping))
        .Expose(typeof(Tilehall.Engine.Testing.SceneNode))
        .Expose(typeof(Tilehall.Engine.Testing.Widget))
        .ExposeExtensions(typeof(Tilehall.Engine.Testing.SceneNodeExt));
}
