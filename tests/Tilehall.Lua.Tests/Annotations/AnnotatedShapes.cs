/*
 * Declares small classes whose members each show the annotation generator one kind of C#
 * declaration, and the steps that expose them to Lua. AnnotatedSurface.Create applies the steps to
 * a new LuaSurface, from which LuaAnnotationsTests generates its text. The tests compare names,
 * types, nullability and constant values literally, so a changed declaration here needs a changed
 * expectation there.
 */
using System.Collections;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

// Small host classes for the annotation tests: one member per shape the binding converts.

namespace Shapes
{
    public class Box
    {
        public const int Limit = 3;
        public const string Quote = "say \"hi\"";
        public const double Half = 0.5;
        /// <summary>
        /// Unlike the other constants, this one is written as a read-only userdata field and not as
        /// a value.
        /// </summary>
        public const char Mark = 'x';
        public static string Motto = "";

        public Box() { }
        public Box(int size, string? label = null) => Size = size;

        public int Size { get; set; }
        public string Label { get; } = "";
        public string? Note;
        public int WriteOnly { set { } }
        public Action<Box>? Handler;

        public double Weigh(float scale) => scale;
        public long Count(params int[] values) => values.Length;
        public string Name(bool upper = false) => "";
        /// <summary>
        /// The two Pick methods become one Lua function: this one gives its signature, the string
        /// one an overload line.
        /// </summary>
        public string Pick(int n) => "";
        public string Pick(string s) => s;
        public static Box Make() => new();
        public byte[] Bytes(byte[] b) => b;
        public LuaTable? Table(LuaTable t) => t;
        public Type Kind(Type t) => t;
        public object? Echo(object? o) => o;
        public void Run(IEnumerator routine) { }
        public IEnumerator Routine() => Array.Empty<int>().GetEnumerator();
        public void On(Func<int, string, bool> handler) { }
        public Hidden Secret() => new();
        public void Take(Hidden h) { }
        public Kind Sort(Kind k) => k;
        public int? Maybe(uint? n) => null;
        public Box[] All(Box[] boxes) => boxes;
        /// <summary>
        /// "end" is a Lua keyword and "self" is the receiver's name, so the parameters come out as
        /// end_ and self_, and the function is declared through ["end"].
        /// </summary>
        public string end(int end, int self) => "";
    }

    public enum Kind { None = 0, and = 1, Big = 10 }

    /// <summary>
    /// No step exposes this type, so Box's members show it as userdata and its name must not appear
    /// in the text.
    /// </summary>
    public class Hidden { }

    public interface IShape
    {
        double Area { get; }
        string Describe();
    }

    public class Square : Box, IShape
    {
        public double Area => 1;
        public string Describe() => "square";
        /// <summary>
        /// Hides only the int overload; the annotations for Square must still list the inherited
        /// Pick(string).
        /// </summary>
        public new string Pick(int n) => "square";
    }

    public struct Point(float x, float y)
    {
        public float X = x;
        public float Y = y;
    }

    public static class Helpers
    {
        public static int Twice(int n) => 2 * n;
        /// <summary>
        /// Written twice: as a method of Box and as a static function of Helpers.
        /// </summary>
        public static string Tag(this Box b, string s) => s;
    }

    public class Outer
    {
        public class Inner
        {
            public int Depth;
        }
    }

    /// <summary>
    /// Only the nested class is exposed. Scripts have no name for it, so it gets a local table, and
    /// its static Count is written on Deep.
    /// </summary>
    public class Unexposed
    {
        public class Reached
        {
            public int Depth;
            public static int Count() => 0;
        }
    }

    public class Deep : Unexposed.Reached { }

    public class Generic<T>
    {
        public T Value = default!;
        public T Get() => Value;
    }

    /// <summary>
    /// Its step names Shown alone, so Left must be missing from the output.
    /// </summary>
    public class Filtered
    {
        public void Shown() { }
        public void Left() { }
    }
}

namespace Tilehall.Engine.Shapes
{
    /// <summary>
    /// Appears as Engine.Gadget. Title also gets the alias "title", while Speed is renamed and
    /// remains only as "speed".
    /// </summary>
    public class Gadget : EngineObject
    {
        public string Title { get; set; } = "";
        public int Speed { get; set; }
        public void Spin() { }
    }
}

internal static class AnnotatedSurface
{
    /// <summary>The shapes, exposed in the order given (the output must not depend on it).</summary>
    public static LuaSurface Create(IEnumerable<Action<LuaSurface>> steps)
    {
        var surface = new LuaSurface();
        foreach (var step in steps) step(surface);
        return surface;
    }

    /// <summary>
    /// A test applies these in reverse as well, so no step may rely on an earlier one.
    /// </summary>
    public static readonly Action<LuaSurface>[] Steps =
    [
        s => s.Expose(typeof(Shapes.Box)),
        s => s.Expose(typeof(Shapes.Kind)),
        s => s.Expose(typeof(Shapes.IShape)),
        s => s.Expose(typeof(Shapes.Square)),
        s => s.Expose(typeof(Shapes.Point)),
        s => s.Expose(typeof(Shapes.Helpers)).ExposeExtensions(typeof(Shapes.Helpers)),
        s => s.Expose(typeof(Shapes.Outer)),
        s => s.Expose(typeof(Shapes.Outer.Inner)),
        s => s.Expose(typeof(Shapes.Unexposed.Reached)),
        s => s.Expose(typeof(Shapes.Deep)),
        s => s.Expose(typeof(Shapes.Generic<int>)),
        s => s.Expose(typeof(Shapes.Filtered), nameof(Shapes.Filtered.Shown)),
        s => s.Expose(typeof(Tilehall.Engine.Shapes.Gadget)).Rename(typeof(Tilehall.Engine.Shapes.Gadget), "Speed", "speed"),
    ];
}
