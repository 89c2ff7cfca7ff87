using System.Text;
using System.Text.Json;

namespace Tilehall.Engine.Scenes;

/// <summary>
/// A parsed JSON value that remembers where it started in the file, so that errors found after parsing (an unknown
/// field, a value of the wrong type) can still name the line.
/// </summary>
internal sealed class JsonNode
{
    public JsonValueKind Kind { get; private init; }
    public string? Text { get; private init; }                      // string value, or the raw number
    public List<KeyValuePair<string, JsonNode>>? Properties { get; private init; }
    public List<JsonNode>? Items { get; private init; }
    public int Line { get; private init; }

    public JsonNode? this[string key]
    {
        get
        {
            if (Properties is null) return null;
            foreach (var p in Properties) if (p.Key == key) return p.Value;
            return null;
        }
    }

    public string KindName => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>Parses a whole document; throws <see cref="JsonException"/> (with its line) on bad JSON, strings that are
    /// not valid text (bad UTF-8, a lone surrogate escape), or duplicate keys.</summary>
    public static JsonNode Parse(byte[] utf8)
    {
        try { return ParseDocument(utf8); }
        catch (InvalidOperationException ex)
        {
            // The reader checks a string's text (UTF-8, escaped surrogate pairs) only when it is turned into a .NET string.
            throw new JsonException("a string that is not valid text: " + ex.Message, null, null, null, ex);
        }
    }

    private static JsonNode ParseDocument(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        var lines = new LineIndex(utf8);
        if (!reader.Read()) throw new JsonException("the file is empty", null, 0, 0);
        var root = ReadValue(ref reader, lines);
        if (reader.Read()) throw new JsonException("text after the end of the JSON value", null, lines.LineOf(reader.TokenStartIndex) - 1, 0);
        return root;
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, LineIndex lines)
    {
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<KeyValuePair<string, JsonNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    int keyLine = lines.LineOf(reader.TokenStartIndex);
                    foreach (var p in props)
                        if (p.Key == key) throw new JsonException($"duplicate key \"{key}\"", null, keyLine - 1, 0);
                    reader.Read();
                    props.Add(new(key, ReadValue(ref reader, lines)));
                }
                return new JsonNode { Kind = JsonValueKind.Object, Properties = props, Line = line };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, lines));
                return new JsonNode { Kind = JsonValueKind.Array, Items = items, Line = line };
            }
            case JsonTokenType.String:
                return new JsonNode { Kind = JsonValueKind.String, Text = reader.GetString(), Line = line };
            case JsonTokenType.Number:
                return new JsonNode { Kind = JsonValueKind.Number, Text = Encoding.UTF8.GetString(reader.ValueSpan), Line = line };
            case JsonTokenType.True:
                return new JsonNode { Kind = JsonValueKind.True, Line = line };
            case JsonTokenType.False:
                return new JsonNode { Kind = JsonValueKind.False, Line = line };
            default:
                return new JsonNode { Kind = JsonValueKind.Null, Line = line };
        }
    }

    /// <summary>Maps byte offsets to 1-based line numbers.</summary>
    private sealed class LineIndex
    {
        private readonly List<long> _lineStarts = [0];

        public LineIndex(byte[] utf8)
        {
            for (int i = 0; i < utf8.Length; i++)
                if (utf8[i] == (byte)'\n') _lineStarts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int i = _lineStarts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
