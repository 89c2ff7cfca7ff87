using System.Reflection;
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

// The "behaviours" of a controller file's states: a class and its authored fields, made afresh for every animator.
public sealed partial class AnimatorController
{
    private static Func<StateMachineBehaviour> ReadBehaviour(AssetJsonReader json, JsonNode n, IAssetResolver resolver)
    {
        json.Object(n, "a behaviour", "type", "fields");
        string typeName = json.String(n, "type");
        var type = TypeResolver.Resolve(typeName, typeof(StateMachineBehaviour));
        if (type is null || type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw json.Fail(n["type"]!, $"'{typeName}' is no state machine behaviour class that can be made");
        var authored = AuthoredFields.For(type);
        var values = new List<(FieldInfo Field, JsonNode Value)>();
        foreach (var (key, value) in json.Members(n, "fields"))
            values.Add((authored.Find(key) ?? throw json.Fail(value, $"unknown field '{key}' of {type.Name}"), value));

        var context = new BehaviourAssets(json, resolver);
        // Converted once now, so that a wrong value is reported with the file and the assets are looked up while the
        // resolver (a bundle, say) still answers; each animator's instance gets its own copies of the values.
        foreach (var (field, value) in values) Convert(field, value, type, context);
        context.ForgetResolver();
        return () =>
        {
            var b = (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var (field, value) in values) field.SetValue(b, Convert(field, value, type, context));
            return b;
        };
    }

    private static object? Convert(FieldInfo field, JsonNode value, Type type, BehaviourAssets context)
    {
        try { return FieldValueConverter.Convert(value, field.FieldType, context, $"{type.Name}.{field.Name}"); }
        catch (FieldValueException ex) { throw new AssetDecodeException($"{context.Json.Source}:{ex.Line}: {ex.Member}: {ex.Message}"); }
    }

    /// <summary>A controller file has no objects to refer to; its assets come through the resolver, each looked up once.</summary>
    private sealed class BehaviourAssets(AssetJsonReader json, IAssetResolver resolver) : IReferenceContext
    {
        private readonly Dictionary<(string, Type), Asset?> _found = new();
        private IAssetResolver? _resolver = resolver;

        /// <summary>Lets go of the resolver once every asset has been found, so a closed bundle's resolver is not kept alive.</summary>
        public void ForgetResolver() => _resolver = null;

        public AssetJsonReader Json => json;

        public object? ResolveRef(string path, Type target, string member, JsonNode at) =>
            throw new FieldValueException(member, at.Line, "a controller file has no objects to refer to");

        public object? ResolveAsset(string name, Type assetType, string member, JsonNode at)
        {
            if (!_found.TryGetValue((name, assetType), out var asset))
                _found[(name, assetType)] = asset = _resolver is null ? null : json.Resolve(_resolver, at, name, assetType);
            return asset;
        }
    }
}
