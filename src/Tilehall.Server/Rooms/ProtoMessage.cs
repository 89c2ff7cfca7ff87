using System.Globalization;
using System.Text.Json.Nodes;

namespace Tilehall.Server.Rooms;

/// <summary>Builds one compact body description: fields numbered in the order given, with "__tags" and an
/// empty "__messages" (shared types are looked up in the set's "message " entries).</summary>
internal sealed class ProtoMessage
{
    private readonly JsonObject _description = new() { ["__messages"] = new JsonObject() };
    private readonly JsonObject _tags = [];

    public ProtoMessage Required(string name, string type) => Field("required", name, type);

    public ProtoMessage Optional(string name, string type) => Field("optional", name, type);

    public ProtoMessage Repeated(string name, string type) => Field("repeated", name, type);

    public JsonObject Build()
    {
        var d = _description.DeepClone().AsObject();
        d["__tags"] = _tags.DeepClone();
        return d;
    }

    private ProtoMessage Field(string option, string name, string type)
    {
        int tag = _tags.Count + 1;
        _description[name] = new JsonObject { ["option"] = option, ["type"] = type, ["tag"] = tag };
        _tags[tag.ToString(CultureInfo.InvariantCulture)] = name;
        return this;
    }
}
