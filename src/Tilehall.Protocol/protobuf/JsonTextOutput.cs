using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tessera.Protobuf;

/// <summary>
/// Compact JSON text written straight into one growable UTF-8 buffer, value by value, byte for byte as a
/// <see cref="Utf8JsonWriter"/> with the same options writes it: numbers through the formatters the writer uses,
/// strings copied as they stand unless the options' encoder would escape a character of them (then the writer itself
/// escapes that string). No validation and no separators of its own: the caller writes the structure.
/// Kept and reused (per thread by <see cref="BodyText"/>); one text at a time.
/// </summary>
internal sealed class JsonTextOutput
{
    private readonly JavaScriptEncoder _encoder;
    // Printable ASCII the encoder leaves as it is: a string of these alone is copied without asking the encoder.
    private readonly SearchValues<byte> _plainAscii;
    private readonly ArrayBufferWriter<byte> _escaped = new(256);
    private readonly Utf8JsonWriter _escaper;
    private byte[] _buf = new byte[1024];
    private int _pos;
    // UTF-8 bytes written beyond the UTF-16 units they make: the string's length is known without counting.
    private int _surplus;

    public JsonTextOutput(JsonWriterOptions options)
    {
        Options = options;
        // A writer without an encoder decides what to escape by the default one.
        _encoder = options.Encoder ?? JavaScriptEncoder.Default;
        var plain = new List<byte>();
        Span<byte> one = stackalloc byte[1];
        for (int b = 0x20; b < 0x7F; b++)
        {
            one[0] = (byte)b;
            if (_encoder.FindFirstCharacterToEncodeUtf8(one) < 0) plain.Add((byte)b);
        }
        _plainAscii = SearchValues.Create(plain.ToArray());
        _escaper = new Utf8JsonWriter(_escaped, options);
    }

    public JsonWriterOptions Options { get; }

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _pos);

    /// <summary>The text written, in the output's own array: valid until the next reset.</summary>
    public ArraySegment<byte> WrittenSegment => new(_buf, 0, _pos);

    public void Reset() => _pos = _surplus = 0;

    /// <summary>The text written, as a string: one transcoding pass, its length known beforehand.</summary>
    public string ToText() =>
        string.Create(_pos - _surplus, this, static (chars, o) => Utf8.ToUtf16(o.Written, chars, out _, out _));

    /// <summary>Bytes made elsewhere: <paramref name="surplus"/> is their UTF-8 length less their UTF-16 length
    /// (see <see cref="SurplusOf"/>).</summary>
    public void Raw(byte separator, ReadOnlySpan<byte> bytes, int surplus)
    {
        Raw(separator, bytes);
        _surplus += surplus;
    }

    public static int SurplusOf(ReadOnlySpan<byte> utf8) => utf8.Length - Encoding.UTF8.GetCharCount(utf8);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Raw(byte b)
    {
        if (_pos == _buf.Length) Grow(1);
        _buf[_pos++] = b;
    }

    public void Raw(ReadOnlySpan<byte> bytes, int surplus)
    {
        Raw(bytes);
        _surplus += surplus;
    }

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        if (_buf.Length - _pos < bytes.Length) Grow(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_pos));
        _pos += bytes.Length;
    }

    // A separator, then the bytes: one bounds check for the two.
    private void Raw(byte separator, ReadOnlySpan<byte> bytes)
    {
        if (_buf.Length - _pos <= bytes.Length) Grow(bytes.Length + 1);
        _buf[_pos] = separator;
        bytes.CopyTo(_buf.AsSpan(_pos + 1));
        _pos += bytes.Length + 1;
    }

    public void UInt32(uint value) => Number(0, false, value);

    public void Int32(int value) => Number(0, value < 0, value < 0 ? (uint)-(long)value : (uint)value);

    /// <summary>A separator, then the value: the values of a packed field, one bounds check each.</summary>
    public void UInt32(byte separator, uint value) => Number(separator, false, value);

    public void Int32(byte separator, int value) => Number(separator, value < 0, value < 0 ? (uint)-(long)value : (uint)value);

    // Separator (0 for none), sign, digits; the digits of small numbers, most of a game's, without the formatter.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Number(byte separator, bool negative, uint magnitude)
    {
        if (_buf.Length - _pos < 12) Grow(12);
        var span = _buf.AsSpan(_pos, 12);
        int at = 0;
        if (separator != 0) span[at++] = separator;
        if (negative) span[at++] = (byte)'-';
        if (magnitude < 10)
        {
            span[at++] = (byte)('0' + magnitude);
        }
        else if (magnitude < 100)
        {
            span[at] = (byte)('0' + magnitude / 10);
            span[at + 1] = (byte)('0' + magnitude % 10);
            at += 2;
        }
        else
        {
            Utf8Formatter.TryFormat(magnitude, span[at..], out int written);
            at += written;
        }
        _pos += at;
    }

    // The writer's own formatting of floating-point numbers is the shortest text that reads back as the same value.
    // A value that is exactly a decimal of few digits has that decimal as its shortest text (no other decimal of so
    // few digits comes as close: 6 digits for single, 15 for double), which is written here without the search.
    public void Single(float value)
    {
        if (TryShortDecimal(value, 1e6)) return;
        if (_buf.Length - _pos < 32) Grow(32);
        value.TryFormat(_buf.AsSpan(_pos), out int written, default, CultureInfo.InvariantCulture);
        _pos += written;
    }

    public void Double(double value)
    {
        if (TryShortDecimal(value, 1e15)) return;
        if (_buf.Length - _pos < 32) Grow(32);
        value.TryFormat(_buf.AsSpan(_pos), out int written, default, CultureInfo.InvariantCulture);
        _pos += written;
    }

    private static ReadOnlySpan<double> Powers => [1, 10, 100, 1000, 10000];

    /// <summary>Writes <paramref name="value"/> when it is m / 10^k exactly, with m below <paramref name="limit"/> and
    /// k at most 4: within the range the formatter writes without an exponent (0.0001 up) and with no trailing zero.</summary>
    private bool TryShortDecimal(double value, double limit)
    {
        double a = Math.Abs(value);
        if (!(a >= 1e-4 && a < limit)) return false;   // zero, NaN and the infinities too
        for (int k = 0; k < Powers.Length; k++)
        {
            double m = Math.Round(a * Powers[k]);
            if (m >= limit) return false;
            // a · 10^k − m with one rounding: zero only when a · 10^k is that integer exactly.
            if (Math.FusedMultiplyAdd(a, Powers[k], -m) != 0) continue;
            if (_buf.Length - _pos < 24) Grow(24);
            var span = _buf.AsSpan(_pos);
            int at = 0;
            if (value < 0) span[at++] = (byte)'-';
            ulong digits = (ulong)m;
            if (k == 0)
            {
                Utf8Formatter.TryFormat(digits, span[at..], out int n);
                _pos += at + n;
                return true;
            }
            ulong scale = (ulong)Powers[k];
            Utf8Formatter.TryFormat(digits / scale, span[at..], out int whole);
            at += whole;
            span[at++] = (byte)'.';
            // The fraction with its leading zeros: k digits.
            ulong fraction = digits % scale;
            for (int i = at + k - 1; i >= at; i--, fraction /= 10) span[i] = (byte)('0' + fraction % 10);
            _pos += at + k;
            return true;
        }
        return false;
    }

    /// <summary>A string value from UTF-8 bytes, quoted and escaped.</summary>
    /// <exception cref="ProtocolException">The bytes are not UTF-8 (<see cref="ProtocolErrorKind.InvalidUtf8"/>).</exception>
    public void String(ReadOnlySpan<byte> utf8)
    {
        int other = utf8.IndexOfAnyExcept(_plainAscii);
        if (other >= 0)
        {
            var rest = utf8[other..];
            if (!Utf8.IsValid(rest)) ProtocolError.Throw(ProtocolErrorKind.InvalidUtf8);
            if (_encoder.FindFirstCharacterToEncodeUtf8(rest) >= 0)
            {
                Escaped(utf8);
                return;
            }
            _surplus += SurplusOf(rest);
        }
        if (_buf.Length - _pos < utf8.Length + 2) Grow(utf8.Length + 2);
        _buf[_pos] = (byte)'"';
        utf8.CopyTo(_buf.AsSpan(_pos + 1));
        _pos += utf8.Length + 2;
        _buf[_pos - 1] = (byte)'"';
    }

    // A quote, a backslash, a control or a character the encoder keeps out: the writer's escaping, exactly.
    private void Escaped(ReadOnlySpan<byte> utf8)
    {
        _escaped.ResetWrittenCount();
        _escaper.Reset(_escaped);
        _escaper.WriteStringValue(utf8);
        _escaper.Flush();
        Raw(_escaped.WrittenSpan, SurplusOf(_escaped.WrittenSpan));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int more) => _buf = WireBuffer.Grown(_buf, _pos, more);
}
