using System.Text.Json;

namespace Tessera.Protobuf;

/// <summary>
/// A compact body straight to the JSON text scripts get: the same text the protocol's JSON writer makes of the
/// object <see cref="MsgDecoder.decode(string, ReadOnlySpan{byte})"/> makes, without making it. One pass reads the
/// bytes with decode's checks in decode's order (so a bad body fails with the same kind) and writes each field as it
/// comes. A repeated field whose places are not all side by side is the one shape a single pass cannot write (the
/// object puts all its values where it first appeared): such a body is written again, by a second pass that gathers
/// each field's places first. A NaN or infinite number is refused (BadValue) once the rest has been checked: JSON has
/// none. The output and the marks are kept per thread: a body costs nothing but the string <see cref="Write"/> returns.
/// </summary>
internal static class BodyText
{
    [ThreadStatic] private static State? t_state;

    /// <param name="options">The writer's options: those of the text scripts get (the caller's, so that both ways
    /// write alike). Compact text only.</param>
    public static string Write(ReadOnlySpan<byte> body, MessageDescription d, JsonWriterOptions options) =>
        WriteToOutput(body, d, options).ToText();

    /// <summary>As <see cref="Write"/>, as UTF-8 in the thread's buffer: valid until the thread's next body.</summary>
    public static ArraySegment<byte> WriteUtf8(ReadOnlySpan<byte> body, MessageDescription d, JsonWriterOptions options) =>
        WriteToOutput(body, d, options).WrittenSegment;

    private static JsonTextOutput WriteToOutput(ReadOnlySpan<byte> body, MessageDescription d, JsonWriterOptions options)
    {
        if (options.Indented) throw new ArgumentException("the text of a compact body is written without indentation", nameof(options));
        var s = t_state;
        if (s is null || !SameOptions(s.Output.Options, options)) t_state = s = new State(options);
        s.Begin();
        var reader = new BodyReader(body);
        WriteInOrder(ref reader, body.Length, d, 0, s);
        if (s.NonFinite) ProtocolError.Throw(ProtocolErrorKind.BadValue);
        if (s.Scattered)
        {
            s.Output.Reset();
            WriteGathered(body, 0, body.Length, d, s);
        }
        return s.Output;
    }

    // Field by field: the struct's own Equals would box both on every call.
    private static bool SameOptions(JsonWriterOptions a, JsonWriterOptions b) =>
        a.Encoder == b.Encoder && a.Indented == b.Indented && a.SkipValidation == b.SkipValidation && a.MaxDepth == b.MaxDepth;

    // Mirrors MsgDecoder.DecodeMsg: keep the two in step (the tests compare their texts and their errors).
    private static void WriteInOrder(ref BodyReader reader, int end, MessageDescription d, int depth, State s)
    {
        if (depth > DescriptionSet.MaxDepth) ProtocolError.Throw(ProtocolErrorKind.TooDeep);
        var o = s.Output;
        o.Raw((byte)'{');
        int seen = s.OpenMarks(d.Fields.Length);
        FieldDescription? open = null;   // the repeated field whose array is being written
        bool emptyArray = false;
        byte separator = 0;
        while (reader.Position < end)
        {
            var f = d.FieldForNumber(reader.ReadVarUInt32(end) >> 3);
            switch (f.Option)
            {
                case FieldOption.Required or FieldOption.Optional:
                    if (open is not null)
                    {
                        o.Raw((byte)']');
                        open = null;
                    }
                    Name(o, f, ref separator);
                    WriteValue(ref reader, f, end, depth, s, default);
                    if (s.Marks[seen + f.Slot]) ProtocolError.Throw(ProtocolErrorKind.DuplicateField);
                    s.Marks[seen + f.Slot] = true;
                    break;
                case FieldOption.Repeated:
                    if (f != open)
                    {
                        if (open is not null) o.Raw((byte)']');
                        // Seen before, with another field since: its values belong to its first array.
                        if (s.Marks[seen + f.Slot]) s.Scattered = true;
                        s.Marks[seen + f.Slot] = true;
                        Name(o, f, ref separator);
                        o.Raw((byte)'[');
                        open = f;
                        emptyArray = true;
                    }
                    if (f.IsSimple)
                    {
                        // Every value takes at least one byte, so a count beyond the bytes left is a lie.
                        int n = reader.ReadLength(end);
                        if (n > 0)
                        {
                            if (!emptyArray) o.Raw((byte)',');
                            emptyArray = false;
                            WriteValues(ref reader, f, n, end, s);
                        }
                    }
                    else
                    {
                        if (!emptyArray) o.Raw((byte)',');
                        emptyArray = false;
                        WriteValue(ref reader, f, end, depth, s, default);
                    }
                    break;
                default:
                    throw new ProtocolException(ProtocolErrorKind.BadDescription);
            }
        }
        if (open is not null) o.Raw((byte)']');
        o.Raw((byte)'}');
        s.CloseMarks(seen);
    }

    private static void Name(JsonTextOutput o, FieldDescription f, ref byte separator)
    {
        var name = f.JsonName(o.Options.Encoder, out int surplus);
        if (separator == 0)
        {
            o.Raw(name, surplus);
            separator = (byte)',';
        }
        else
        {
            o.Raw(separator, name, surplus);
        }
    }

    /// <summary>The <paramref name="count"/> values of a packed repeated field, comma-separated: the common kinds
    /// without a turn through <see cref="WriteValue"/> for each.</summary>
    private static void WriteValues(ref BodyReader reader, FieldDescription f, int count, int end, State s)
    {
        var o = s.Output;
        switch (f.Kind)
        {
            case FieldKind.UInt32:
                o.UInt32(reader.ReadVarUInt32(end));
                while (--count > 0) o.UInt32((byte)',', reader.ReadVarUInt32(end));
                return;
            case FieldKind.SInt32:
                o.Int32(Decoder.UnZigZag(reader.ReadVarUInt32(end)));
                while (--count > 0) o.Int32((byte)',', Decoder.UnZigZag(reader.ReadVarUInt32(end)));
                return;
            default:
                WriteValue(ref reader, f, end, 0, s, default);
                while (--count > 0)
                {
                    o.Raw((byte)',');
                    WriteValue(ref reader, f, end, 0, s, default);
                }
                return;
        }
    }

    /// <param name="body">Empty while the bytes are being checked; the whole body when they were and a message is
    /// to be written by <see cref="WriteGathered"/>.</param>
    private static void WriteValue(ref BodyReader reader, FieldDescription f, int end, int depth, State s, ReadOnlySpan<byte> body)
    {
        var o = s.Output;
        switch (f.Kind)
        {
            case FieldKind.UInt32: o.UInt32(reader.ReadVarUInt32(end)); return;
            case FieldKind.SInt32: o.Int32(Decoder.UnZigZag(reader.ReadVarUInt32(end))); return;
            case FieldKind.Float:
                float single = reader.ReadSingle(end);
                s.NonFinite |= !float.IsFinite(single);
                o.Single(single);
                return;
            case FieldKind.Double:
                double number = reader.ReadDouble(end);
                s.NonFinite |= !double.IsFinite(number);
                o.Double(number);
                return;
            case FieldKind.String: o.String(reader.ReadBytes(end)); return;
            case FieldKind.Message:
                var m = f.Message ?? throw new ProtocolException(ProtocolErrorKind.UnresolvedType);
                int length = reader.ReadLength(end);
                if (body.IsEmpty)
                {
                    WriteInOrder(ref reader, reader.Position + length, m, depth + 1, s);
                }
                else
                {
                    WriteGathered(body, reader.Position, reader.Position + length, m, s);
                    reader.Skip(length, end);
                }
                return;
            default:
                throw new ProtocolException(ProtocolErrorKind.UnsupportedType);
        }
    }

    /// <summary>Bytes already checked: no error can come from here. Each field occurrence is noted with where its
    /// value starts, and the fields are written in their first-appearance order, each with the values of all its
    /// places.</summary>
    private static void WriteGathered(ReadOnlySpan<byte> body, int start, int end, MessageDescription d, State s)
    {
        var o = s.Output;
        o.Raw((byte)'{');
        int from = s.PlaceCount;
        var reader = new BodyReader(body, start);
        while (reader.Position < end)
        {
            var f = d.FieldForNumber(reader.ReadVarUInt32(end) >> 3);
            s.AddPlace(f, reader.Position);
            Skip(ref reader, f, end);
        }
        int to = s.PlaceCount;
        int seen = s.OpenMarks(d.Fields.Length);
        byte separator = 0;
        for (int p = from; p < to; p++)
        {
            var f = s.PlaceFields[p];
            if (s.Marks[seen + f.Slot]) continue;
            s.Marks[seen + f.Slot] = true;
            Name(o, f, ref separator);
            if (f.Option != FieldOption.Repeated)
            {
                reader = new BodyReader(body, s.PlaceStarts[p]);
                WriteValue(ref reader, f, end, 0, s, body);
                continue;
            }
            o.Raw((byte)'[');
            bool emptyArray = true;
            for (int q = p; q < to; q++)
            {
                if (s.PlaceFields[q] != f) continue;
                reader = new BodyReader(body, s.PlaceStarts[q]);
                for (int n = f.IsSimple ? reader.ReadLength(end) : 1; n > 0; n--)
                {
                    if (!emptyArray) o.Raw((byte)',');
                    emptyArray = false;
                    WriteValue(ref reader, f, end, 0, s, body);
                }
            }
            o.Raw((byte)']');
        }
        s.CloseMarks(seen);
        s.PlaceCount = from;
        o.Raw((byte)'}');
    }

    private static void Skip(ref BodyReader reader, FieldDescription f, int end)
    {
        for (int n = f.Option == FieldOption.Repeated && f.IsSimple ? reader.ReadLength(end) : 1; n > 0; n--)
        {
            switch (f.Kind)
            {
                case FieldKind.UInt32 or FieldKind.SInt32: reader.ReadVarUInt32(end); break;
                case FieldKind.Float: reader.Skip(4, end); break;
                case FieldKind.Double: reader.Skip(8, end); break;
                default: reader.Skip(reader.ReadLength(end), end); break;
            }
        }
    }

    /// <summary>What one thread keeps between bodies: the output, a stack of per-message marks (which fields were
    /// met), and for the gathering pass the field occurrences of the messages being written, innermost last.</summary>
    private sealed class State(JsonWriterOptions options)
    {
        public readonly JsonTextOutput Output = new(options);
        public bool[] Marks = new bool[256];
        private int _marksTop;
        public FieldDescription[] PlaceFields = new FieldDescription[64];
        public int[] PlaceStarts = new int[64];
        public int PlaceCount;
        public bool NonFinite;
        public bool Scattered;

        public void Begin()
        {
            Output.Reset();
            _marksTop = PlaceCount = 0;
            NonFinite = Scattered = false;
        }

        /// <summary>Room for one message's marks, all clear; returns where they start.</summary>
        public int OpenMarks(int count)
        {
            int at = _marksTop;
            if (Marks.Length - at < count) Array.Resize(ref Marks, Math.Max(Marks.Length * 2, at + count));
            Marks.AsSpan(at, count).Clear();
            _marksTop = at + count;
            return at;
        }

        public void CloseMarks(int at) => _marksTop = at;

        public void AddPlace(FieldDescription f, int start)
        {
            if (PlaceCount == PlaceFields.Length)
            {
                Array.Resize(ref PlaceFields, PlaceCount * 2);
                Array.Resize(ref PlaceStarts, PlaceCount * 2);
            }
            PlaceFields[PlaceCount] = f;
            PlaceStarts[PlaceCount++] = start;
        }
    }
}
