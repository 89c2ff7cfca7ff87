using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>
/// Numbers of the JSON object model taken through their decimal text, so 300, "300" and a parsed 300 are the
/// same value and 1.5 or -1 are not an unsigned integer. Typed reads come first, so the common cases
/// (parsed numbers, C# numbers put into a JsonObject) do not format any text.
/// </summary>
internal static class JsonNumbers
{
    public static bool TryGetUInt32(JsonNode? node, out uint value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out value)) return true;
        if (v.TryGetValue(out int i)) { value = (uint)i; return i >= 0; }
        if (v.TryGetValue(out long l)) { value = (uint)l; return l is >= 0 and <= uint.MaxValue; }
        return uint.TryParse(TextOf(v), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryGetInt32(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out value)) return true;
        if (v.TryGetValue(out uint u)) { value = (int)u; return u <= int.MaxValue; }
        if (v.TryGetValue(out long l)) { value = (int)l; return l is >= int.MinValue and <= int.MaxValue; }
        return int.TryParse(TextOf(v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryGetSingle(JsonNode? node, out float value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out value)) return true;
        if (v.TryGetValue(out double d)) { value = (float)d; return true; }
        if (v.TryGetValue(out int i)) { value = i; return true; }
        return float.TryParse(TextOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryGetDouble(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out value)) return true;
        if (v.TryGetValue(out float f)) { value = f; return true; }
        if (v.TryGetValue(out int i)) { value = i; return true; }
        return double.TryParse(TextOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The value's text: a string as it stands, anything else as its JSON text.</summary>
    public static string TextOf(JsonValue v) =>
        v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
}
