/*
 * Turns the parsed JSON of a scene file into .NET values ready to be stored in fields. Convert
 * picks a path from the target type and calls itself for list items, fields and constructor
 * arguments, so nested data is handled by one recursive walk. Along the way it extends a member
 * path such as "points[2].X", which goes, with the line of a JSON node, into the
 * FieldValueException thrown for a value that does not fit. References to objects and assets are
 * handed to an IReferenceContext, so the same walk serves both loading and mere validation. The
 * converter keeps no state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>A value in a scene file that does not fit its field; the loader adds file, object and field.</summary>
internal sealed class FieldValueException(string member, int line, string problem) : Exception(problem)
{
    /// <summary>
    /// Path to the failing value, extended at each level of the recursion: item 2 of a list field
    /// "points" is reported as "points[2]", its field X as "points[2].X".
    /// </summary>
    public string Member { get; } = member;
    public int Line { get; } = line;
}

/// <summary>Resolves the references of a file while converting (or only checks them, when validating).</summary>
internal interface IReferenceContext
{
    /// <summary>The object or component at <paramref name="path"/> as a <paramref name="target"/>; null when only validating.</summary>
    object? ResolveRef(string path, Type target, string member, JsonNode at);

    /// <summary>The asset named <paramref name="name"/>; null when only validating or when it cannot be found.</summary>
    object? ResolveAsset(string name, Type assetType, string member, JsonNode at);
}

/// <summary>
/// Converts file values to field types: scalars, enums (by name or number), lists and arrays, plain classes and
/// structs (an object of fields, or for all-number structs such as vectors a list in field order),
/// {"ref": path} for objects and components of the same file, and {"asset": name, "kind": class} for assets.
/// </summary>
internal static class FieldValueConverter
{
    /// <summary>
    /// The order of the tests matters: nulls are settled first, then Nullable is unwrapped, and
    /// ConvertPlain takes what no earlier test claimed. Throws FieldValueException on a mismatch
    /// instead of substituting a default.
    /// </summary>
    public static object? Convert(JsonNode n, Type t, IReferenceContext ctx, string member)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (n.Kind == JsonValueKind.Null)
        {
            // JSON null is accepted for reference types and for Nullable ones; for a plain int or
            // struct it is an error, not a zero.
            if (!t.IsValueType || underlying is not null) return null;
            throw Wrong(t, n, member);
        }
        // From here int? is treated as int. The boxed int that results can still be stored in an
        // int? field, since reflection accepts either.
        t = underlying ?? t;

        if (t == typeof(string)) return n.Kind == JsonValueKind.String ? n.Text : throw Wrong(t, n, member);
        if (t == typeof(bool))
            return n.Kind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(t, n, member) };
        if (t.IsEnum) return ConvertEnum(n, t, member);
        if (IsNumber(t)) return ConvertNumber(n, t, member);
        // Has to come before the abstract check below, because interfaces count as abstract and
        // would be refused there. It also means that a field typed as a collection interface takes
        // a reference, not a JSON list.
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface) return ConvertReference(n, t, ctx, member);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = ListItems(n, t, member);
            var array = Array.CreateInstance(t.GetElementType()!, items.Count);
            // Items are converted to the element type one by one, so a bad item is reported with
            // its index and its own line. An empty list gives an empty array, not null.
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], t.GetElementType()!, ctx, $"{member}[{i}]"), i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ListItems(n, t, member);
            var list = (IList)Activator.CreateInstance(t)!;
            var element = t.GetGenericArguments()[0];
            for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], element, ctx, $"{member}[{i}]"));
            return list;
        }
        // No concrete class can be inferred from the file for these types, or no boxed instance
        // can be made and filled through reflection.
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.IsPointer || t.IsByRefLike)
            throw new FieldValueException(member, n.Line, $"fields of type {TypeName(t)} cannot be authored");
        return ConvertPlain(n, t, ctx, member);
    }

    /// <summary>
    /// Nullable types get a readable name: int? gives "Int32?" where Name alone would give
    /// "Nullable`1".
    /// </summary>
    public static string TypeName(Type t) => Nullable.GetUnderlyingType(t) is { } u ? TypeName(u) + "?" : t.Name;

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Wrong(...)"
    /// inside conditional and switch expressions.
    /// </summary>
    private static FieldValueException Wrong(Type t, JsonNode n, string member) =>
        new(member, n.Line, $"expects {Describe(t)}, found {n.KindName}");

    private static string Describe(Type t) =>
        t == typeof(string) ? "a string" :
        t == typeof(bool) ? "a boolean" :
        IsNumber(t) ? $"a number ({t.Name})" :
        t.IsEnum ? $"a {t.Name} name or number" :
        $"a {TypeName(t)}";

    private static List<JsonNode> ListItems(JsonNode n, Type t, string member) =>
        n.Kind == JsonValueKind.Array ? n.Items! : throw Wrong(t, n, member);

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(decimal);

    /// <summary>
    /// Works from the raw number text that JsonNode keeps, so a decimal or a large long is not
    /// first rounded through a double. The invariant culture keeps "." as the decimal separator on
    /// every machine.
    /// </summary>
    private static object ConvertNumber(JsonNode n, Type t, string member)
    {
        if (n.Kind != JsonValueKind.Number) throw Wrong(t, n, member);
        var s = n.Text!;
        const NumberStyles Float = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        bool ok; object value;
        if (t == typeof(float)) { ok = float.TryParse(s, Float, inv, out var v); value = v; }
        else if (t == typeof(double)) { ok = double.TryParse(s, Float, inv, out var v); value = v; }
        else if (t == typeof(decimal)) { ok = decimal.TryParse(s, Float, inv, out var v); value = v; }
        else
        {
            // Integral fields accept integral values only; "2.0" is fine, "2.5" and out-of-range values are not.
            ok = decimal.TryParse(s, Float, inv, out var d) && d == decimal.Truncate(d);
            // Only satisfies definite assignment; when ok is false the throw below is reached
            // before this value could be returned.
            value = 0;
            if (ok)
            {
                // ChangeType rounds fractions, so the truncation test above is what keeps 2.5 out
                // of an int field. Range is checked here: 300 for a byte overflows and ends in the
                // "not a valid Byte" error.
                try { value = System.Convert.ChangeType(d, t, inv); }
                catch (OverflowException) { ok = false; }
            }
        }
        if (!ok) throw new FieldValueException(member, n.Line, $"{s} is not a valid {t.Name}");
        return value;
    }

    private static object ConvertEnum(JsonNode n, Type t, string member)
    {
        // TryParse also accepts numeric strings and comma-separated names, so IsDefined is needed
        // to reject results that match no declared value.
        if (n.Kind == JsonValueKind.String && Enum.TryParse(t, n.Text, ignoreCase: true, out var named) && Enum.IsDefined(t, named!))
            return named!;
        // Numbers are not checked against the declared values, so a flags combination such as 3
        // for 1 | 2 can be written this way. The text must be a plain integer: "2.0" fails to
        // parse and falls through to the last throw.
        if (n.Kind == JsonValueKind.Number && long.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return Enum.ToObject(t, number);
        if (n.Kind == JsonValueKind.String) throw new FieldValueException(member, n.Line, $"'{n.Text}' is not a {t.Name} value");
        throw Wrong(t, n, member);
    }

    private static object? ConvertReference(JsonNode n, Type t, IReferenceContext ctx, string member)
    {
        if (n.Kind != JsonValueKind.Object)
            throw new FieldValueException(member, n.Line, $"expects {{\"ref\": path}} or {{\"asset\": name}} for a {TypeName(t)}, found {n.KindName}");
        // The indexer returns a node even for a JSON null, so {"ref": null} enters this branch and
        // gets the path error. To clear a field, the whole value must be null.
        if (n["ref"] is { } path)
        {
            if (path.Kind != JsonValueKind.String || string.IsNullOrEmpty(path.Text))
                throw new FieldValueException(member, n.Line, "\"ref\" expects a path string");
            // Rejects extra keys, including an "asset" beside the "ref", instead of silently
            // ignoring them.
            if (n.Properties!.Count != 1) throw new FieldValueException(member, n.Line, "a reference has only \"ref\"");
            return ctx.ResolveRef(path.Text, t, member, n);
        }
        if (n["asset"] is { } name)
        {
            if (name.Kind != JsonValueKind.String || string.IsNullOrEmpty(name.Text))
                throw new FieldValueException(member, n.Line, "\"asset\" expects a name string");
            // Default class when no "kind" is given: the field's own type if it is an asset class,
            // Asset itself if the field is of a broader type, otherwise null. Null is refused
            // after the loop unless a fitting "kind" has replaced it.
            var assetType = typeof(Asset).IsAssignableFrom(t) ? t
                : t.IsAssignableFrom(typeof(Asset)) ? typeof(Asset)
                : null;
            foreach (var (key, value) in n.Properties!)
            {
                if (key == "asset") continue;
                if (key != "kind") throw new FieldValueException(member, value.Line, $"unknown key \"{key}\" in an asset reference");
                if (value.Kind != JsonValueKind.String) throw new FieldValueException(member, value.Line, "\"kind\" expects a class name");
                assetType = TypeResolver.Resolve(value.Text!, typeof(Asset))
                    ?? throw new FieldValueException(member, value.Line, $"unknown asset kind '{value.Text}'");
                // A "kind" may narrow the field's type but not leave it; otherwise storing the
                // asset would fail later in reflection, without a file line.
                if (!t.IsAssignableFrom(assetType))
                    throw new FieldValueException(member, value.Line, $"a {assetType.Name} does not fit a field of type {TypeName(t)}");
            }
            if (assetType is null)
                throw new FieldValueException(member, n.Line, $"a field of type {TypeName(t)} cannot hold an asset");
            return ctx.ResolveAsset(name.Text, assetType, member, n);
        }
        throw new FieldValueException(member, n.Line, $"expects {{\"ref\": path}} or {{\"asset\": name}} for a {TypeName(t)}");
    }

    private static object ConvertPlain(JsonNode n, Type t, IReferenceContext ctx, string member)
    {
        var fields = AuthoredFields.For(t);
        // Properties of a positional record struct are backed by private, unmarked fields, which
        // AuthoredFields skips. Without this branch such a struct would have no key that a file
        // could set.
        if (t.IsValueType && fields.All.Count == 0 && NumberConstructor(t) is { } ctor) return ConvertByConstructor(n, t, ctor, ctx, member);
        // Must stay typed as object: for a struct this is a box, and SetValue changes that same
        // box, which is then returned.
        object instance;
        try { instance = Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { throw new FieldValueException(member, n.Line, $"{TypeName(t)} has no parameterless constructor"); }

        // List form, matched by position in the order of fields.All: [1, 2, 3] for a Vector3 sets
        // X = 1, Y = 2, Z = 3. The count must match exactly.
        if (n.Kind == JsonValueKind.Array && fields.All.Count > 0 && fields.All.All(f => IsNumber(f.FieldType)))
        {
            if (n.Items!.Count != fields.All.Count)
                throw new FieldValueException(member, n.Line, $"expects {fields.All.Count} numbers for a {TypeName(t)}, found {n.Items.Count}");
            for (int i = 0; i < fields.All.Count; i++)
                fields.All[i].SetValue(instance, Convert(n.Items[i], fields.All[i].FieldType, ctx, $"{member}[{i}]"));
            return instance;
        }
        if (n.Kind != JsonValueKind.Object) throw Wrong(t, n, member);
        foreach (var (key, value) in n.Properties!)
        {
            // Fields the object leaves out keep what the constructor gave them, or zero in a
            // struct without one.
            var f = fields.Find(key) ?? throw new FieldValueException($"{member}.{key}", value.Line, $"unknown field '{key}' of {TypeName(t)}");
            f.SetValue(instance, Convert(value, f.FieldType, ctx, $"{member}.{f.Name}"));
        }
        return instance;
    }

    // Positional record structs (a colour, a rectangle) keep their values in properties: a list of numbers in
    // constructor order, or an object of the parameter names, builds one through its constructor.
    private static System.Reflection.ConstructorInfo? NumberConstructor(Type t)
    {
        // Picks the public constructor with the most parameters, all numeric: given (r, g, b) and
        // (r, g, b, a), the second wins. On equal length the first one found stays.
        System.Reflection.ConstructorInfo? best = null;
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length > 0 && ps.All(p => IsNumber(p.ParameterType)) && (best is null || ps.Length > best.GetParameters().Length)) best = c;
        }
        return best;
    }

    private static object ConvertByConstructor(JsonNode n, Type t, System.Reflection.ConstructorInfo ctor, IReferenceContext ctx, string member)
    {
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        if (n.Kind == JsonValueKind.Array)
        {
            if (n.Items!.Count != ps.Length)
                throw new FieldValueException(member, n.Line, $"expects {ps.Length} numbers for a {TypeName(t)}, found {n.Items.Count}");
            for (int i = 0; i < ps.Length; i++) args[i] = Convert(n.Items[i], ps[i].ParameterType, ctx, $"{member}[{i}]");
        }
        else if (n.Kind == JsonValueKind.Object)
        {
            foreach (var (key, value) in n.Properties!)
            {
                int i = Array.FindIndex(ps, p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
                if (i < 0) throw new FieldValueException($"{member}.{key}", value.Line, $"unknown field '{key}' of {TypeName(t)}");
                // Convert never yields null for a numeric parameter, since a JSON null throws
                // there. A null left in args therefore means that the key was absent, which the
                // loop below relies on.
                args[i] = Convert(value, ps[i].ParameterType, ctx, $"{member}.{ps[i].Name}");
            }
            // Unlike the field form, each parameter is required: {"x": 1} for a constructor (X, Y)
            // fails with "needs 'Y'".
            for (int i = 0; i < ps.Length; i++)
                if (args[i] is null) throw new FieldValueException(member, n.Line, $"a {TypeName(t)} needs '{ps[i].Name}'");
        }
        else throw Wrong(t, n, member);
        return ctor.Invoke(args);
    }
}
