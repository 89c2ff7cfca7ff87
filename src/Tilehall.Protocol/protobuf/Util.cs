namespace Tessera.Protobuf;

/// <summary>Type tables of the body codec.</summary>
public static class Util
{
    /// <summary>Wire type of each named type; every other name (message types) has wire type 2.</summary>
    public static readonly IReadOnlyDictionary<string, int> typeMap = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["uInt32"] = 0,
        ["sInt32"] = 0,
        ["int32"] = 0,
        ["uInt64"] = 0,
        ["sInt64"] = 0,
        ["double"] = 1,
        ["string"] = 2,
        ["message"] = 2,
        ["float"] = 5,
    };

    /// <summary>Types whose repeated fields go out as one key, a count and the values back to back.</summary>
    public static readonly IReadOnlyList<string> types = ["uInt32", "sInt32", "int32", "uInt64", "sInt64", "float", "double"];

    public static bool isSimpleType(string type) => types.Contains(type);

    public static int wireTypeOf(string type) => typeMap.TryGetValue(type, out int wire) ? wire : 2;
}
