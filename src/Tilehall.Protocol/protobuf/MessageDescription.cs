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
    // Field number → field, for the numbers below DenseNumbers (all that real descriptions use): an array read per
    // field read. Null where "__tags" names a field that the description lacks.
    private readonly FieldDescription?[] _byNumber = [];
    // The numbers from DenseNumbers up, which a description may name but no array should be sized for.
    private readonly Dictionary<uint, FieldDescription?> _byLargeNumber = new();

    private const uint DenseNumbers = 1024;

    public MessageDescription(DescriptionSet set, JsonObject description)
    {
        _set = set;
        if (description.TryGetPropertyValue("__messages", out var messages))
            Messages = messages as JsonObject ?? throw new ProtocolException(ProtocolErrorKind.BadDescription);

        var fields = new List<FieldDescription>();
        foreach (var (name, node) in description)
        {
            if (name is "__messages" or "__tags" || node is not JsonObject field || !field.ContainsKey("option")) continue;
            var f = new FieldDescription(this, name, field, fields.Count);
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
                var f = _byName.GetValueOrDefault(name);
                if (number >= DenseNumbers)
                {
                    _byLargeNumber[number] = f;
                    continue;
                }
                if (number >= _byNumber.Length) Array.Resize(ref _byNumber, (int)number + 1);
                _byNumber[number] = f;
            }
        }
    }

    /// <summary>"__messages", or null when the description has none.</summary>
    public JsonObject? Messages { get; }

    /// <summary>The fields that have an "option", in the description's order.</summary>
    public FieldDescription[] Fields { get; }

    public FieldDescription? Field(string name) => _byName.GetValueOrDefault(name);

    public FieldDescription FieldForNumber(uint number) =>
        (number < (uint)_byNumber.Length ? _byNumber[number] : number >= DenseNumbers ? _byLargeNumber.GetValueOrDefault(number) : null)
        ?? ProtocolError.Throw<FieldDescription>(ProtocolErrorKind.UnknownField);

    /// <summary>"__messages" entry <paramref name="typeName"/>, else the set's "message " entry of that name.</summary>
    public MessageDescription? Resolve(string typeName)
    {
        if (Messages is not null && Messages.TryGetPropertyValue(typeName, out var nested))
            return nested is JsonObject o ? _set.Compile(o) : throw new ProtocolException(ProtocolErrorKind.BadDescription);
        return _set.Shared(typeName);
    }
}
