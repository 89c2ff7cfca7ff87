using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>
/// A message description read once from its JSON form, so encoding and decoding look fields up by name and
/// number without walking JSON or formatting tag texts per message.
/// </summary>
internal sealed class MessageDescription
{
    private readonly DescriptionSet _set;
    private readonly Dictionary<string, FieldDescription> _byName = new(StringComparer.Ordinal);
    // Field number → field; null where "__tags" names a field that the description lacks.
    private readonly Dictionary<uint, FieldDescription?> _byNumber = new();

    public MessageDescription(DescriptionSet set, JsonObject description)
    {
        _set = set;
        if (description.TryGetPropertyValue("__messages", out var messages))
            Messages = messages as JsonObject ?? throw new ProtocolException(ProtocolErrorKind.BadDescription);

        var fields = new List<FieldDescription>();
        foreach (var (name, node) in description)
        {
            if (name is "__messages" or "__tags" || node is not JsonObject field || !field.ContainsKey("option")) continue;
            var f = new FieldDescription(this, name, field);
            fields.Add(f);
            _byName.Add(name, f);
        }
        Fields = fields.ToArray();

        if (description["__tags"] is JsonObject tags)
        {
            foreach (var (text, node) in tags)
            {
                // Field numbers are looked up by their decimal text, so only canonical texts can ever match.
                if (!uint.TryParse(text, out uint number) || number.ToString() != text) continue;
                if (node is not JsonValue v || !v.TryGetValue(out string? name)) throw new ProtocolException(ProtocolErrorKind.BadDescription);
                _byNumber[number] = _byName.GetValueOrDefault(name);
            }
        }
    }

    /// <summary>"__messages", or null when the description has none.</summary>
    public JsonObject? Messages { get; }

    /// <summary>The fields that have an "option", in the description's order.</summary>
    public FieldDescription[] Fields { get; }

    public FieldDescription? Field(string name) => _byName.GetValueOrDefault(name);

    public FieldDescription FieldForNumber(uint number) =>
        _byNumber.GetValueOrDefault(number) ?? throw new ProtocolException(ProtocolErrorKind.UnknownField);

    /// <summary>"__messages" entry <paramref name="typeName"/>, else the set's "message " entry of that name.</summary>
    public MessageDescription? Resolve(string typeName)
    {
        if (Messages is not null && Messages.TryGetPropertyValue(typeName, out var nested))
            return nested is JsonObject o ? _set.Compile(o) : throw new ProtocolException(ProtocolErrorKind.BadDescription);
        return _set.Shared(typeName);
    }
}
