using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// JSON text bodies and handshakes: compact UTF-8 JSON text in, a <see cref="JsonObject"/> out, and back.
/// </summary>
public static class JsonBody
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions s_documentOptions = new() { AllowDuplicateProperties = false, MaxDepth = MaxDepth };
    private static readonly JsonReaderOptions s_readerOptions = new() { MaxDepth = MaxDepth };

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_textBuffer;
    [ThreadStatic] private static Utf8JsonWriter? t_textWriter;

    /// <summary>Non-ASCII text goes out as UTF-8, not as \u escapes: bodies are read as JSON, never put in HTML.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    /// <summary>Parses JSON text that must hold an object.</summary>
    /// <exception cref="ProtocolException">Invalid UTF-8 or JSON, or a top level that is not an object.</exception>
    public static JsonObject Parse(ReadOnlySpan<byte> utf8)
    {
        // The object model reads strings lazily: invalid UTF-8, lone escaped surrogates and duplicate keys
        // would otherwise surface later, as a crash in whoever reads the value first. Check all of it here.
        if (!Utf8.IsValid(utf8)) ProtocolError.Throw(ProtocolErrorKind.InvalidUtf8);
        JsonNode? node;
        try
        {
            var reader = new Utf8JsonReader(utf8, s_readerOptions);
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
            node = JsonNode.Parse(utf8, null, s_documentOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ProtocolException(ProtocolErrorKind.InvalidJson);
        }
        return node as JsonObject ?? ProtocolError.Throw<JsonObject>(ProtocolErrorKind.NotAnObject);
    }

    /// <summary>
    /// The text of a JSON body, after the checks <see cref="Parse"/> makes (UTF-8, JSON, a top-level object, no
    /// property twice in one object), without building the object: a message that only goes on as text (to a
    /// script) is read once. Names are compared as they stand in the text; when one is escaped, the object model
    /// decides about duplicates instead.
    /// </summary>
    /// <exception cref="ProtocolException">As <see cref="Parse"/>.</exception>
    public static string ReadText(ReadOnlySpan<byte> utf8)
    {
        CheckText(utf8);
        return Encoding.UTF8.GetString(utf8);
    }

    /// <summary>The checks of <see cref="ReadText"/> alone: the bytes are the text.</summary>
    /// <exception cref="ProtocolException">As <see cref="Parse"/>.</exception>
    public static void CheckText(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8.IsValid(utf8)) ProtocolError.Throw(ProtocolErrorKind.InvalidUtf8);
        var names = t_names ??= new NameStack();
        names.Clear();
        bool escapedName = false;
        try
        {
            var reader = new Utf8JsonReader(utf8, s_readerOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                while (reader.Read()) { }   // bad JSON says so before "not an object"
                ProtocolError.Throw(ProtocolErrorKind.NotAnObject);
            }
            names.Open();
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: names.Open(); break;
                    case JsonTokenType.EndObject: names.Close(); break;
                    case JsonTokenType.PropertyName when reader.ValueIsEscaped:
                        reader.GetString();   // a lone escaped surrogate fails here
                        escapedName = true;
                        break;
                    case JsonTokenType.PropertyName:
                        if (!escapedName && !names.Add(utf8, (int)reader.TokenStartIndex + 1, reader.ValueSpan.Length))
                            ProtocolError.Throw(ProtocolErrorKind.InvalidJson);
                        break;
                    case JsonTokenType.String when reader.ValueIsEscaped: reader.GetString(); break;
                }
            }
            if (escapedName) JsonNode.Parse(utf8, null, s_documentOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ProtocolException(ProtocolErrorKind.InvalidJson);
        }
    }

    [ThreadStatic] private static NameStack? t_names;

    /// <summary>The property names of the objects open at a point of the text, as (start, length) in it; kept per
    /// thread, so that reading a body allocates only its string.</summary>
    private sealed class NameStack
    {
        private int[] _starts = new int[64], _lengths = new int[64], _bases = new int[MaxDepth + 1];
        private int _count, _depth;

        public void Clear() => _count = _depth = 0;

        public void Open() => _bases[_depth++] = _count;

        public void Close() => _count = _bases[--_depth];

        /// <summary>False when the open object already has this name.</summary>
        public bool Add(ReadOnlySpan<byte> text, int start, int length)
        {
            var name = text.Slice(start, length);
            for (int i = _bases[_depth - 1]; i < _count; i++)
                if (_lengths[i] == length && text.Slice(_starts[i], length).SequenceEqual(name)) return false;
            if (_count == _starts.Length)
            {
                Array.Resize(ref _starts, _count * 2);
                Array.Resize(ref _lengths, _count * 2);
            }
            _starts[_count] = start;
            _lengths[_count++] = length;
            return true;
        }
    }

    /// <summary>The compact UTF-8 JSON text of <paramref name="value"/>.</summary>
    public static byte[] ToUtf8(JsonObject value)
    {
        var output = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(output, WriterOptions)) value.WriteTo(writer);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>The compact JSON text of <paramref name="value"/>, as scripts get bodies. Allocates only the string:
    /// the writer and its buffer are kept per thread (one message at a time goes through a thread).</summary>
    public static string ToText(JsonNode value)
    {
        var output = t_textBuffer ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        var writer = t_textWriter ??= new Utf8JsonWriter(output, WriterOptions);
        writer.Reset(output);
        value.WriteTo(writer);
        writer.Flush();
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }
}
