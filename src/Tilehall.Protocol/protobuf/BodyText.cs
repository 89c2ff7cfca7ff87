using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tessera.Protobuf;

/// <summary>
/// A compact body straight to the JSON text scripts get: the same text the protocol's JSON writer makes of the
/// object <see cref="MsgDecoder.decode(string, ReadOnlySpan{byte})"/> makes, without making it. Two passes over the
/// bytes: the first makes decode's checks in decode's order (so a bad body fails with the same kind), the second
/// writes each field where it first appears, a repeated field with the values of all its places, as the object does.
/// The writer and its buffer are kept per thread. A NaN or infinite number is refused (BadValue): JSON has none.
/// </summary>
internal static class BodyText
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;
    [ThreadStatic] private static FieldDescription[]? t_fields;

    /// <param name="options">The writer's options: those of the text scripts get (the caller's, so that both ways write alike).</param>
    public static string Write(ReadOnlySpan<byte> body, MessageDescription d, JsonWriterOptions options)
    {
        var check = new BodyReader(body);
        var seen = t_fields ??= new FieldDescription[64];
        Check(ref check, d, body.Length, 0, ref seen, 0);
        t_fields = seen;

        var output = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        var writer = t_writer;
        if (writer is null || !SameOptions(writer.Options, options)) t_writer = writer = new Utf8JsonWriter(output, options);
        writer.Reset(output);
        (t_places ??= new Places()).Count = 0;
        WriteMessage(writer, body, 0, body.Length, d, ref seen, 0);
        t_fields = seen;
        writer.Flush();
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    // Field by field: the struct's own Equals would box both on every call.
    private static bool SameOptions(JsonWriterOptions a, JsonWriterOptions b) =>
        a.Encoder == b.Encoder && a.Indented == b.Indented && a.SkipValidation == b.SkipValidation && a.MaxDepth == b.MaxDepth;

    // Mirrors MsgDecoder.DecodeMsg: keep the two in step (the tests compare their texts and their errors).
    private static void Check(ref BodyReader reader, MessageDescription d, int end, int depth, ref FieldDescription[] seen, int first)
    {
        if (depth > DescriptionSet.MaxDepth) ProtocolError.Throw(ProtocolErrorKind.TooDeep);
        int count = first;
        while (reader.Position < end)
        {
            var f = d.FieldForNumber(reader.ReadVarUInt32(end) >> 3);
            switch (f.Option)
            {
                case FieldOption.Required or FieldOption.Optional:
                    CheckValue(ref reader, f, end, depth, ref seen, count);
                    if (IndexOf(seen, first, count, f) >= 0) ProtocolError.Throw(ProtocolErrorKind.DuplicateField);
                    Add(ref seen, ref count, f);
                    break;
                case FieldOption.Repeated:
                    if (f.IsSimple)
                        for (int n = reader.ReadLength(end); n > 0; n--) CheckValue(ref reader, f, end, depth, ref seen, count);
                    else
                        CheckValue(ref reader, f, end, depth, ref seen, count);
                    break;
                default:
                    throw new ProtocolException(ProtocolErrorKind.BadDescription);
            }
        }
    }

    private static void CheckValue(ref BodyReader reader, FieldDescription f, int end, int depth, ref FieldDescription[] seen, int first)
    {
        switch (f.Kind)
        {
            case FieldKind.UInt32 or FieldKind.SInt32: reader.ReadVarUInt32(end); return;
            case FieldKind.Float: reader.ReadSingle(end); return;
            case FieldKind.Double: reader.ReadDouble(end); return;
            case FieldKind.String: reader.ReadUtf8(end); return;
            case FieldKind.Message:
                var m = f.Message ?? throw new ProtocolException(ProtocolErrorKind.UnresolvedType);
                int length = reader.ReadLength(end);
                Check(ref reader, m, reader.Position + length, depth + 1, ref seen, first);
                return;
            default:
                throw new ProtocolException(ProtocolErrorKind.UnsupportedType);
        }
    }

    /// <summary>Bytes already checked: no error can come from here. Each field occurrence is looked up once, noted
    /// with where its value starts, and written from there in the fields' first-appearance order.</summary>
    private static void WriteMessage(Utf8JsonWriter writer, ReadOnlySpan<byte> body, int start, int end, MessageDescription d, ref FieldDescription[] fields, int first)
    {
        writer.WriteStartObject();
        var places = t_places ??= new Places();
        int from = places.Count;
        var reader = new BodyReader(body, start);
        while (reader.Position < end)
        {
            var f = d.FieldForNumber(reader.ReadVarUInt32(end) >> 3);
            places.Add(f, reader.Position);
            Skip(ref reader, f, end);
        }
        int to = places.Count;
        int count = first;
        for (int p = from; p < to; p++)
            if (IndexOf(fields, first, count, places.Fields[p]) < 0) Add(ref fields, ref count, places.Fields[p]);
        for (int i = first; i < count; i++)
        {
            var f = fields[i];
            writer.WritePropertyName(f.Name);
            bool repeated = f.Option == FieldOption.Repeated;
            if (repeated) writer.WriteStartArray();
            for (int p = from; p < to; p++)
            {
                if (places.Fields[p] != f) continue;
                reader = new BodyReader(body, places.Starts[p]);
                if (repeated && f.IsSimple)
                    for (int n = reader.ReadLength(end); n > 0; n--) WriteValue(writer, body, ref reader, f, end, ref fields, count);
                else
                    WriteValue(writer, body, ref reader, f, end, ref fields, count);
                if (!repeated) break;
            }
            if (repeated) writer.WriteEndArray();
        }
        places.Count = from;
        writer.WriteEndObject();
    }

    [ThreadStatic] private static Places? t_places;

    /// <summary>Field occurrences of the messages being written, innermost last: the field and where its value starts.</summary>
    private sealed class Places
    {
        public FieldDescription[] Fields = new FieldDescription[64];
        public int[] Starts = new int[64];
        public int Count;

        public void Add(FieldDescription f, int start)
        {
            if (Count == Fields.Length)
            {
                Array.Resize(ref Fields, Count * 2);
                Array.Resize(ref Starts, Count * 2);
            }
            Fields[Count] = f;
            Starts[Count++] = start;
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, ReadOnlySpan<byte> body, ref BodyReader reader, FieldDescription f, int end, ref FieldDescription[] fields, int first)
    {
        switch (f.Kind)
        {
            case FieldKind.UInt32: writer.WriteNumberValue(reader.ReadVarUInt32(end)); return;
            case FieldKind.SInt32: writer.WriteNumberValue(Decoder.UnZigZag(reader.ReadVarUInt32(end))); return;
            case FieldKind.Float: writer.WriteNumberValue(Finite(reader.ReadSingle(end))); return;
            case FieldKind.Double: writer.WriteNumberValue(Finite(reader.ReadDouble(end))); return;
            case FieldKind.String: writer.WriteStringValue(reader.ReadUtf8(end)); return;
            default:
                int length = reader.ReadLength(end);
                WriteMessage(writer, body, reader.Position, reader.Position + length, f.Message!, ref fields, first);
                reader.Skip(length, end);
                return;
        }
    }

    // JSON has no NaN or infinity: such a value cannot reach a script as text (the object model took it and failed
    // later, writing the text).
    private static float Finite(float v) => float.IsFinite(v) ? v : ProtocolError.Throw<float>(ProtocolErrorKind.BadValue);

    private static double Finite(double v) => double.IsFinite(v) ? v : ProtocolError.Throw<double>(ProtocolErrorKind.BadValue);

    private static void Skip(ref BodyReader reader, FieldDescription f, int end)
    {
        if (f.Option == FieldOption.Repeated && f.IsSimple)
        {
            for (int n = reader.ReadLength(end); n > 0; n--) SkipValue(ref reader, f, end);
            return;
        }
        SkipValue(ref reader, f, end);
    }

    private static void SkipValue(ref BodyReader reader, FieldDescription f, int end)
    {
        switch (f.Kind)
        {
            case FieldKind.UInt32 or FieldKind.SInt32: reader.ReadVarUInt32(end); return;
            case FieldKind.Float: reader.Skip(4, end); return;
            case FieldKind.Double: reader.Skip(8, end); return;
            default: reader.Skip(reader.ReadLength(end), end); return;
        }
    }

    private static int IndexOf(FieldDescription[] fields, int first, int count, FieldDescription f)
    {
        for (int i = first; i < count; i++)
            if (fields[i] == f) return i;
        return -1;
    }

    private static void Add(ref FieldDescription[] fields, ref int count, FieldDescription f)
    {
        if (count == fields.Length) Array.Resize(ref fields, count * 2);
        fields[count++] = f;
    }
}
