/*
 * Turns the checked node tree into live objects. Instantiate works in passes: Build creates
 * objects and components and records them, the recorded components then get their field values,
 * and last the roots are attached and the objects woken. References go through ResolvingContext,
 * which shares the node-to-object map with Instantiate, so that map must be complete before a
 * value is converted. An asset that is missing or of the wrong type only logs a warning, while a
 * reference that does not fit throws.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

internal sealed partial class SceneDocument
{
    /// <summary>
    /// Builds the file's objects under <paramref name="parent"/> (or as scene roots): first every object and component,
    /// then the field values (references included), then Awake/OnEnable object by object in file order. Returns the roots.
    /// </summary>
    public List<SceneObject> Instantiate(EngineLoop world, SceneObject? parent)
    {
        var built = new Dictionary<ObjectNode, SceneObject>(ReferenceEqualityComparer.Instance);
        var order = new List<SceneObject>();
        var components = new List<(ComponentNode Node, Component Instance, ObjectNode Owner)>();
        var roots = new List<SceneObject>();
        foreach (var node in Roots) roots.Add(Build(node, null));

        // Values wait until all trees are built, since a field of the first object may refer to
        // one in a later root; converting inside Build would not find it in the map.
        var ctx = new ResolvingContext(this, built);
        foreach (var (node, instance, owner) in components)
            foreach (var (field, value) in node.Fields)
                field.SetValue(instance, ConvertOrThrow(value, field, node, owner, ctx));

        foreach (var root in roots) root.AttachUnwoken(parent);
        SceneObjectWaking.WakeInOrder(order);
        return roots;

        SceneObject Build(ObjectNode node, SceneObject? into)
        {
            var o = new SceneObject(node.Name, world, attachAsRoot: false);
            o.SetActiveUnwoken(node.Active);
            if (into is not null) o.AttachUnwoken(into);
            built[node] = o;
            // Added before the children are visited, so root A with children B and C, followed by
            // root D, gives the order A, B, C, D.
            order.Add(o);
            foreach (var c in node.Components)
            {
                var instance = o.AddComponentUnwoken(c.Type);
                if (instance is Behaviour b) b.SetEnabledUnwoken(c.Enabled);
                components.Add((c, instance, node));
            }
            foreach (var child in node.Children) Build(child, o);
            return o;
        }
    }

    private sealed class ResolvingContext(SceneDocument doc, Dictionary<ObjectNode, SceneObject> built) : IReferenceContext
    {
        public object? ResolveRef(string path, Type target, string member, JsonNode at)
        {
            var (node, componentType) = doc.ParseRef(path, target, member, at);
            var o = built[node];
            if (componentType is null) return o;
            // ParseRef also lets through a base class of the field's type, or an interface, so the
            // instance actually found is tested here; null fails the test too.
            var c = o.GetComponent(componentType);
            return target.IsInstanceOfType(c) ? c
                : throw new FieldValueException(member, at.Line, $"reference '{path}': its {componentType.Name} is not a {FieldValueConverter.TypeName(target)}");
        }

        public object? ResolveAsset(string name, Type assetType, string member, JsonNode at)
        {
            // A resolver set on this document takes precedence over the loader's shared one.
            var asset = (doc.AssetResolver ?? SceneLoader.AssetResolver).Resolve(name, assetType);
            if (asset is null)
            {
                EngineLog.Warning($"{doc.File}:{at.Line}: {member}: asset '{name}' ({assetType.Name}) not found; the field stays empty");
                return null;
            }
            if (!assetType.IsInstanceOfType(asset))
            {
                EngineLog.Warning($"{doc.File}:{at.Line}: {member}: asset '{name}' is a {asset.GetType().Name}, not a {assetType.Name}; the field stays empty");
                return null;
            }
            return asset;
        }
    }
}
