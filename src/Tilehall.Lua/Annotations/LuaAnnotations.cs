using System.Reflection;
using System.Text;

namespace Tilehall.Lua;

/// <summary>
/// The script-visible surface as a meta file for the Lua language server: one <c>---@class</c> per exposed type under
/// its Lua name, its fields, methods, overloads and constructor signatures, enums as tables of integers, and the
/// namespace tables. Members come from the shapes the binding itself builds (<see cref="LuaSurface.InstanceShape"/>,
/// <see cref="LuaSurface.StaticShape"/>), so the file lists exactly what scripts reach. Output is sorted and uses "\n".
/// </summary>
public static class LuaAnnotations
{
    private const string Header = """
        ---@meta
        -- Tilehall's script-visible surface, for the Lua language server.
        -- Written by `tilehall lua-annotations` from the classes the host exposes: do not edit by hand.
        """;

    public static string Generate(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        return new Writer(surface).Run();
    }

    private sealed class Writer(LuaSurface surface)
    {
        private readonly StringBuilder _out = new();
        private readonly AnnotationTypes _types = new(surface);

        public string Run()
        {
            Line(Header.ReplaceLineEndings("\n"));
            var types = surface.ExposedTypes.Select(t => (Name: surface.LuaNameOf(t), Type: t))
                .OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
            var classNames = types.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            var namespaces = surface.Namespaces.Where(n => !classNames.Contains(n)).Order(StringComparer.Ordinal).ToList();
            if (namespaces.Count > 0) Line();
            foreach (string ns in namespaces) Line(LuaSyntax.PathExpression(ns) + " = {}");
            foreach (var (name, type) in types)
            {
                if (type.IsEnum) Enum(name, type);
                else Class(name, type);
            }
            return _out.ToString();
        }

        /// <summary>Enums reach scripts as integers; the table of values is what the language server can offer.</summary>
        private void Enum(string luaName, Type type)
        {
            if (!IsReachable(type)) return;   // values of it are typed integer: nothing else refers to it
            Line();
            Line("---C# " + CSharpName(type));
            Line("---@enum " + LuaSyntax.ClassName(luaName));
            Line(LuaSyntax.PathExpression(luaName) + " = {");
            foreach (var (name, value) in surface.StaticShape(type).Constants)
                Line("    " + LuaSyntax.Key(name) + " = " + LuaSyntax.Literal(value) + ",");
            Line("}");
        }

        private void Class(string luaName, Type type)
        {
            string cls = LuaSyntax.ClassName(luaName);
            // A class table scripts cannot name (a nested type of an unexposed class) offers nothing, but objects of
            // the type may still reach scripts: the class is then declared on a local, for their members only.
            bool reachable = IsReachable(type);
            var statics = reachable ? surface.StaticShape(type) : null;
            // No object of a static class ever reaches a script, so extension methods have nothing to attach to.
            var instances = type.IsAbstract && type.IsSealed ? null : surface.InstanceShape(type);
            var parents = Parents(type);
            Type? baseClass = parents.FirstOrDefault(p => !p.IsInterface);
            // Statics are declared only on class tables scripts can name; a child of any other inherits none.
            var baseStatics = baseClass is null || !IsReachable(baseClass) ? null : surface.StaticShape(baseClass);
            var parentInstances = parents.Select(surface.InstanceShape).ToList();
            var constants = statics?.Constants.OrderBy(c => c.Key, StringComparer.Ordinal).Where(c => !Inherits(baseStatics, c.Key, c.Value)).ToList() ?? [];

            Line();
            if (!reachable) Line("do");
            Line("---C# " + CSharpName(type));
            Line("---@class " + cls + (parents.Count == 0 ? "" : " : " + string.Join(", ", parents.Select(p => LuaSyntax.ClassName(surface.LuaNameOf(p))))));

            // On a class table methods and constants are plain fields and win over accessors of the same name;
            // on an object methods win over properties.
            var written = new HashSet<string>(StringComparer.Ordinal);
            if (statics is not null)
            {
                written.UnionWith(statics.Methods.Keys);
                written.UnionWith(statics.Constants.Select(c => c.Key));
                foreach (var (name, value) in constants)
                    if (LuaSyntax.Literal(value) is null) Line("---@field " + LuaSyntax.Key(name) + " " + _types.Out(value.GetType()) + " read-only");
                Fields(statics, written, (name, slot) => Inherits(baseStatics, name, slot));
            }
            if (instances is not null)
            {
                written.UnionWith(instances.Methods.Keys);
                Fields(instances, written, (name, slot) => parentInstances.Any(p => Inherits(p, name, slot)));
            }
            if (statics?.Constructors is { } ctors)
            {
                if (ctors.DefaultStruct is not null) Line("---@overload fun(): " + cls);
                foreach (var c in ctors.Candidates) Line("---@overload " + Fun(c, selfClass: null, returns: cls));
            }

            string target = reachable ? LuaSyntax.PathExpression(luaName) : "__" + cls.Replace('.', '_');
            Line((reachable ? "" : "local ") + target + " = {}");
            foreach (var (name, value) in constants)
                if (LuaSyntax.Literal(value) is { } literal) Line(target + LuaSyntax.Index(name) + " = " + literal);
            if (statics is not null)
                foreach (var (name, group) in statics.Methods.OrderBy(m => m.Key, StringComparer.Ordinal))
                    if (!Inherits(baseStatics, name, group)) Method(target, cls, name, group);
            if (instances is not null)
                foreach (var (name, group) in instances.Methods.OrderBy(m => m.Key, StringComparer.Ordinal))
                    if (!parentInstances.Any(p => Inherits(p, name, group))) Method(target, cls, name, group);
            if (!reachable) Line("end");
        }

        /// <summary>Properties and fields not shadowed by a name in <paramref name="written"/> nor inherited unchanged.</summary>
        private void Fields(TypeShape shape, HashSet<string> written, Func<string, PropertySlot, bool> inherited)
        {
            foreach (var (name, slot) in shape.Properties.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (!written.Add(name) || inherited(name, slot)) continue;
                Type type = slot.Member is PropertyInfo p ? p.PropertyType : ((FieldInfo)slot.Member).FieldType;
                string luaType = slot.CanRead ? _types.Out(type) : _types.In(type);
                bool nil = slot.CanRead && _types.MayBeNil(slot.Member) || Nullable.GetUnderlyingType(type) is not null;
                string access = slot.CanRead && !slot.CanWrite ? " read-only" : !slot.CanRead ? " write-only" : "";
                Line("---@field " + LuaSyntax.Key(name) + (nil ? "? " : " ") + luaType + access);
            }
        }

        private void Method(string target, string cls, string name, MethodGroup group)
        {
            var main = group.Candidates[0];
            bool colon = main.Style is CallStyle.Instance or CallStyle.Extension;
            foreach (var other in group.Candidates.Skip(1))
                Line("---@overload " + Fun(other, other.Style is CallStyle.Instance or CallStyle.Extension ? cls : null, Returns(other)));
            var names = new List<string>();
            foreach (var (luaName, type, nil) in Parameters(main))
            {
                names.Add(luaName);
                Line("---@param " + luaName + (nil ? "? " : " ") + type);
            }
            if (Returns(main) is { } returns) Line("---@return " + returns);
            string args = string.Join(", ", names);
            if (LuaSyntax.IsDottedName(target) && LuaSyntax.IsName(name))
                Line("function " + target + (colon ? ":" : ".") + name + "(" + args + ") end");
            else
                Line(target + LuaSyntax.Index(name) + " = function(" + (colon ? names.Count == 0 ? "self" : "self, " + args : args) + ") end");
        }

        private string? Returns(Candidate c)
        {
            if (c.Method is not MethodInfo mi || mi.ReturnType == typeof(void)) return null;
            string type = _types.Out(mi.ReturnType);
            // "fun(): x?" would make the function's result optional, not the function; "any" includes nil.
            bool nil = (_types.MayBeNil(mi.ReturnParameter) || Nullable.GetUnderlyingType(mi.ReturnType) is not null)
                && type != "any" && !type.StartsWith("fun(", StringComparison.Ordinal);
            return nil ? type + "?" : type;
        }

        /// <summary>The Lua arguments of a candidate (an extension method's extended object is self).</summary>
        private IEnumerable<(string Name, string Type, bool Nil)> Parameters(Candidate c)
        {
            var ps = c.Style == CallStyle.Extension ? c.Parameters.Skip(1).ToArray() : c.Parameters;
            bool isMethod = c.Style is CallStyle.Instance or CallStyle.Extension;
            for (int i = 0; i < ps.Length; i++)
            {
                var p = ps[i];
                if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false))
                    yield return ("...", _types.In(p.ParameterType.GetElementType()!), false);
                else
                    yield return (LuaSyntax.Parameter(p.Name, i + 1, isMethod), _types.In(p.ParameterType), _types.AcceptsNil(p));
            }
        }

        private string Fun(Candidate c, string? selfClass, string? returns)
        {
            var args = new List<string>();
            if (selfClass is not null) args.Add("self: " + selfClass);
            foreach (var (name, type, nil) in Parameters(c)) args.Add(name + (nil ? "?: " : ": ") + type);
            return "fun(" + string.Join(", ", args) + ")" + (returns is null ? "" : ": " + returns);
        }

        /// <summary>The nearest exposed base class, then the exposed interfaces that base does not already bring.</summary>
        private List<Type> Parents(Type type)
        {
            var parents = new List<Type>();
            for (Type? b = type.BaseType; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
                if (surface.IsExposed(b)) { parents.Add(b); break; }
            var inherited = parents.Count > 0 ? parents[0].GetInterfaces() : [];
            parents.AddRange(type.GetInterfaces().Where(i => surface.IsExposed(i) && !inherited.Contains(i))
                .OrderBy(surface.LuaNameOf, StringComparer.Ordinal));
            return parents;
        }

        /// <summary>Nested types hang off their outer class table, so they are reachable when it is.</summary>
        private bool IsReachable(Type type) =>
            !type.IsNested || type.DeclaringType is { } outer && surface.IsExposed(outer) && IsReachable(outer);

        private static string CSharpName(Type type) =>
            string.IsNullOrEmpty(type.Namespace) ? TypeNames.Of(type) : type.Namespace + "." + TypeNames.Of(type);

        private void Line(string text = "") => _out.Append(text).Append('\n');

        // What a class inherits unchanged from a parent is not written again.
        private static bool Inherits(TypeShape? parent, string name, MethodGroup group) =>
            parent is not null && parent.Methods.TryGetValue(name, out var other)
            && other.Candidates.Count == group.Candidates.Count
            && other.Candidates.Zip(group.Candidates).All(p => p.First.Method == p.Second.Method && p.First.Style == p.Second.Style);

        private static bool Inherits(TypeShape? parent, string name, PropertySlot slot) =>
            parent is not null && parent.Properties.TryGetValue(name, out var other)
            && other.Member == slot.Member && other.CanRead == slot.CanRead && other.CanWrite == slot.CanWrite;

        private static bool Inherits(TypeShape? parent, string name, object constant) =>
            parent is not null && parent.Constants.Any(c => c.Key == name && Equals(c.Value, constant));
    }
}
