/*
 * Reads a scene or template file into a tree of nodes and checks it before a live object exists.
 * Load reads the bytes and hands them to Parse, where ReadObject and ReadComponent check structure
 * and class names while building the tree, and CheckValues then converts the field values as a
 * trial. The trial and the real build share ConvertOrThrow and ParseRef, and differ in the
 * reference context passed in: CheckingContext yields no values, the other one yields live
 * objects. Field values stay as JSON in the nodes, so each build converts them afresh.
 */
using System.Reflection;
using System.Text.Json;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>
/// A parsed and checked scene or template file. Every class, field, value and in-file reference is checked when the
/// file is read, so instantiating it later cannot fail on the file's content (only an asset may be missing).
/// </summary>
/// <remarks>
/// Format: {"objects": [object…]}; object = {"name", "active" (default true), "components": [component…], "children": [object…]};
/// component = {"type": class name, "enabled" (behaviours, default true), "fields": {field: value}}. A "Transform" or
/// "LayoutRect" component configures the object's transform instead of adding one. References: {"ref": "Root/Child"} names an
/// object by its slash path from the file's root list; {"ref": "Root/Child#Class"} names that object's first component of
/// the class. Assets: {"asset": "name", "kind": "Class"}.
/// </remarks>
internal sealed partial class SceneDocument
{
    internal sealed class ObjectNode
    {
        public required string Name;
        /// <summary>
        /// Slash path from the root list, built from the parent's path; it serves error messages,
        /// while FindNode matches on Name step by step.
        /// </summary>
        public required string Path;
        public required int Line;
        public bool Active = true;
        public readonly List<ComponentNode> Components = new();
        public readonly List<ObjectNode> Children = new();
    }

    internal sealed class ComponentNode
    {
        public required Type Type;
        public required int Line;
        public bool Enabled = true;
        /// <summary>
        /// Kept in file order and unconverted, because a value may refer to an object that is read
        /// later.
        /// </summary>
        public readonly List<(FieldInfo Field, JsonNode Value)> Fields = new();
    }

    /// <summary>
    /// Does no checking itself; Parse calls CheckValues on the new document before handing it out.
    /// </summary>
    private SceneDocument(string file, List<ObjectNode> roots)
    {
        File = file;
        Roots = roots;
    }

    public string File { get; }

    /// <summary>
    /// Instantiate reads these nodes and keeps its maps local, so each call builds a new set of
    /// objects from the same tree.
    /// </summary>
    public List<ObjectNode> Roots { get; }

    /// <summary>Where {"asset": …} values of this file are looked up; null means <see cref="SceneLoader.AssetResolver"/>.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>Reads and checks a file; every problem is a <see cref="SceneFileException"/>.</summary>
    public static SceneDocument Load(string path)
    {
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder gets a fixed text, other read errors keep the system's
            // message; exceptions outside the filter pass through unchanged.
            throw new SceneFileException(path, null, null, null, ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message, ex);
        }
        return Parse(bytes, path);
    }

    public static SceneDocument Parse(byte[] utf8, string file)
    {
        JsonNode root;
        try { root = JsonNode.Parse(utf8); }
        catch (JsonException ex)
        {
            // JsonException counts lines from 0 and SceneFileException from 1, so a reported 4
            // becomes 5; with no line number the line stays null.
            throw new SceneFileException(file, null, null, ex.LineNumber is { } l ? (int)l + 1 : null, "bad JSON: " + ex.Message, ex);
        }
        if (root.Kind != JsonValueKind.Object) throw new SceneFileException(file, null, null, root.Line, "the file must hold a JSON object with \"objects\"");
        var objects = root["objects"];
        // Runs before the test for a missing list, so a misspelt {"object": []} is reported as
        // unknown key "object" instead of as a missing "objects".
        foreach (var (key, value) in root.Properties!)
            if (key != "objects") throw new SceneFileException(file, null, null, value.Line, $"unknown key \"{key}\"");
        if (objects is not { Kind: JsonValueKind.Array })
            throw new SceneFileException(file, null, null, objects?.Line ?? root.Line, "\"objects\" must be a list of objects");

        var roots = new List<ObjectNode>();
        foreach (var item in objects.Items!) roots.Add(ReadObject(file, item, null));
        var doc = new SceneDocument(file, roots);
        // Must follow the reading of all roots, since a reference in the first root may name an
        // object in the last.
        doc.CheckValues();
        return doc;
    }

    private static ObjectNode ReadObject(string file, JsonNode n, string? parentPath)
    {
        if (n.Kind != JsonValueKind.Object) throw new SceneFileException(file, parentPath, null, n.Line, $"an object entry must be a JSON object, found {n.KindName}");
        // Looked up ahead of the key loop because errors in the other keys quote this object's
        // path, wherever "name" stands in the entry. Without a name there is no path yet, so that
        // error gives the parent's.
        var nameNode = n["name"];
        if (nameNode is not { Kind: JsonValueKind.String }) throw new SceneFileException(file, parentPath, null, n.Line, "an object needs a \"name\" string");
        // A "Door" under "House" gets "House/Door"; a root's path is its bare name.
        var path = parentPath is null ? nameNode.Text! : parentPath + "/" + nameNode.Text;
        var o = new ObjectNode { Name = nameNode.Text!, Path = path, Line = n.Line };

        foreach (var (key, value) in n.Properties!)
        {
            switch (key)
            {
                case "name":
                    break;
                case "active":
                    if (value.Kind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneFileException(file, path, null, value.Line, $"\"active\" expects a boolean, found {value.KindName}");
                    o.Active = value.Kind == JsonValueKind.True;
                    break;
                case "components":
                    if (value.Kind != JsonValueKind.Array) throw new SceneFileException(file, path, null, value.Line, "\"components\" must be a list");
                    foreach (var c in value.Items!) o.Components.Add(ReadComponent(file, c, path));
                    break;
                case "children":
                    if (value.Kind != JsonValueKind.Array) throw new SceneFileException(file, path, null, value.Line, "\"children\" must be a list");
                    foreach (var c in value.Items!) o.Children.Add(ReadObject(file, c, path));
                    break;
                default:
                    throw new SceneFileException(file, path, null, value.Line, $"unknown key \"{key}\" in an object");
            }
        }
        return o;
    }

    private static ComponentNode ReadComponent(string file, JsonNode n, string path)
    {
        if (n.Kind != JsonValueKind.Object) throw new SceneFileException(file, path, null, n.Line, $"a component entry must be a JSON object, found {n.KindName}");
        var typeNode = n["type"];
        if (typeNode is not { Kind: JsonValueKind.String }) throw new SceneFileException(file, path, null, n.Line, "a component needs a \"type\" string");
        var typeName = typeNode.Text!;
        var type = TypeResolver.ResolveComponent(typeName);
        if (type is null)
        {
            // Looked up again without the component filter just to choose the message: a class
            // that exists but is no component, or a name that matches nothing.
            var other = TypeResolver.Resolve(typeName);
            throw new SceneFileException(file, path, typeName, typeNode.Line,
                other is null ? $"unknown class '{typeName}'" : $"'{typeName}' is not a component class");
        }
        // ResolveComponent accepts whatever derives from Component, abstract bases included, so
        // classes that cannot be created are refused here and not when Instantiate adds them.
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new SceneFileException(file, path, typeName, typeNode.Line, $"'{typeName}' is abstract and cannot be added");

        var c = new ComponentNode { Type = type, Line = n.Line };
        // The class is already resolved at this point, so "enabled" and "fields" can be checked
        // against it even if they come before "type" in the file.
        foreach (var (key, value) in n.Properties!)
        {
            switch (key)
            {
                case "type":
                    break;
                case "enabled":
                    if (value.Kind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneFileException(file, path, typeName, value.Line, $"\"enabled\" expects a boolean, found {value.KindName}");
                    // Instantiate applies the flag to behaviours alone, so on another component it
                    // would be dropped silently; even "enabled": true is refused there.
                    if (!typeof(Behaviour).IsAssignableFrom(type))
                        throw new SceneFileException(file, path, typeName, value.Line, $"{type.Name} cannot be disabled (not a behaviour)");
                    c.Enabled = value.Kind == JsonValueKind.True;
                    break;
                case "fields":
                    if (value.Kind != JsonValueKind.Object) throw new SceneFileException(file, path, typeName, value.Line, "\"fields\" must be an object");
                    var fields = AuthoredFields.For(type);
                    foreach (var (fieldName, fieldValue) in value.Properties!)
                    {
                        // Only the name is checked here; whether the value suits the field's type
                        // is found out by CheckValues.
                        var f = fields.Find(fieldName)
                            ?? throw new SceneFileException(file, path, $"{type.Name}.{fieldName}", fieldValue.Line, $"unknown field '{fieldName}' of {type.Name}");
                        c.Fields.Add((f, fieldValue));
                    }
                    break;
                default:
                    throw new SceneFileException(file, path, typeName, value.Line, $"unknown key \"{key}\" in a component");
            }
        }
        return c;
    }

    /// <summary>Converts every field value once without building anything, so type and reference errors surface now.</summary>
    private void CheckValues()
    {
        // The converted results are thrown away; the walk matters for the exceptions it raises,
        // and it stops at the first one.
        var ctx = new CheckingContext(this);
        Walk(Roots);

        void Walk(List<ObjectNode> nodes)
        {
            foreach (var o in nodes)
            {
                foreach (var c in o.Components)
                    foreach (var (field, value) in c.Fields)
                        ConvertOrThrow(value, field, c, o, ctx);
                Walk(o.Children);
            }
        }
    }

    /// <summary>
    /// Used by both the trial and the real build, with ctx deciding what references and assets turn
    /// into. The converter knows the member and line of a problem, and the rethrow adds the file
    /// and the object path.
    /// </summary>
    internal object? ConvertOrThrow(JsonNode value, FieldInfo field, ComponentNode c, ObjectNode o, IReferenceContext ctx)
    {
        try { return FieldValueConverter.Convert(value, field.FieldType, ctx, $"{c.Type.Name}.{field.Name}"); }
        catch (FieldValueException ex) { throw new SceneFileException(File, o.Path, ex.Member, ex.Line, ex.Message); }
    }

    /// <summary>The node at a slash path from the root list (first match at each step), or null.</summary>
    internal ObjectNode? FindNode(string path)
    {
        // For "Root/Child" the search finds Root among the roots, then Child among Root's
        // children. Empty steps are dropped, so "/Root//Child" finds the same node, and an empty
        // path ends with null.
        List<ObjectNode> level = Roots;
        ObjectNode? current = null;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first node of that name and does not go back: with two roots "A" of which
            // only the second has a child "B", "A/B" gives null. Names compare case-sensitively.
            current = level.FirstOrDefault(n => n.Name == step);
            if (current is null) return null;
            level = current.Children;
        }
        return current;
    }

    /// <summary>Splits "path#Class" and checks both parts; returns the node and the component class (null for the object itself).</summary>
    internal (ObjectNode Node, Type? ComponentType) ParseRef(string reference, Type target, string member, JsonNode at)
    {
        // "Root/Child#Door" splits into path "Root/Child" and class "Door". With nothing before
        // the '#' the path is empty, which FindNode answers with null, so it is reported as no
        // object.
        int hash = reference.IndexOf('#');
        var path = hash < 0 ? reference : reference[..hash];
        var node = FindNode(path) ?? throw new FieldValueException(member, at.Line, $"reference '{reference}': no object at '{path}' in this file");
        Type? componentType = null;
        if (hash >= 0)
        {
            var className = reference[(hash + 1)..];
            // Component classes are tried first; an interface does not derive from Component, so
            // it needs the second, unfiltered lookup. Another kind of class counts as unknown.
            componentType = (TypeResolver.ResolveComponent(className) ?? (TypeResolver.Resolve(className) is { IsInterface: true } i ? i : null))
                ?? throw new FieldValueException(member, at.Line, $"reference '{reference}': unknown component class '{className}'");
        }
        else if (!target.IsAssignableFrom(typeof(SceneObject)))
        {
            componentType = target;                      // a component field pointed at an object: its component of the field's type
        }

        // Reached with null when there is no '#' and the field can hold a SceneObject, which
        // includes a field of type object; the reference then means the object itself.
        if (componentType is null) return (node, null);
        if (!HasComponent(node, componentType))
            throw new FieldValueException(member, at.Line, $"reference '{reference}': '{node.Path}' has no {componentType.Name}");
        // A class related to the field's type in either direction passes, because a component
        // found by its base class may still be of the derived type. Interfaces pass as well, since
        // a class may implement them without being related; ResolvingContext tests the real
        // instance.
        if (!target.IsAssignableFrom(componentType) && !componentType.IsAssignableFrom(target) && !target.IsInterface && !componentType.IsInterface)
            throw new FieldValueException(member, at.Line, $"reference '{reference}': a {componentType.Name} does not fit a field of type {FieldValueConverter.TypeName(target)}");
        return (node, componentType);
    }

    private static bool HasComponent(ObjectNode node, Type type)
    {
        // A transform counts as present without being listed, so Transform and the types it
        // derives from or implements match on each node. A class derived from Transform must be
        // listed among the components.
        if (type.IsAssignableFrom(typeof(Transform))) return true;
        foreach (var c in node.Components)
            if (type.IsAssignableFrom(c.Type)) return true;
        return false;
    }

    private sealed class CheckingContext(SceneDocument doc) : IReferenceContext
    {
        public object? ResolveRef(string path, Type target, string member, JsonNode at)
        {
            // Called for its exceptions; the node it returns has no live object yet, so null
            // stands in for the reference.
            doc.ParseRef(path, target, member, at);
            return null;
        }

        /// <summary>
        /// Assets are not looked up during the check, so a missing one does not make the file fail
        /// to load and first shows as a warning in Instantiate.
        /// </summary>
        public object? ResolveAsset(string name, Type assetType, string member, JsonNode at) => null;
    }
}
