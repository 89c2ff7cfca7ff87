using System.Text.Json.Nodes;

namespace Tilehall.Tests.Wire;

/// <summary>Description sets used by the codec and framing tests.</summary>
internal static class Descriptions
{
    public static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>Field a: required uInt32 tag 1; b: optional string tag 2; c: repeated uInt32 tag 3;
    /// d: repeated string tag 4; e: optional sInt32 tag 5; f: float tag 6; g: double tag 7.</summary>
    public const string Simple = """
        { "__messages": {},
          "__tags": { "1": "a", "2": "b", "3": "c", "4": "d", "5": "e", "6": "f", "7": "g" },
          "a": { "option": "required", "type": "uInt32", "tag": 1 },
          "b": { "option": "optional", "type": "string", "tag": 2 },
          "c": { "option": "repeated", "type": "uInt32", "tag": 3 },
          "d": { "option": "repeated", "type": "string", "tag": 4 },
          "e": { "option": "optional", "type": "sInt32", "tag": 5 },
          "f": { "option": "optional", "type": "float", "tag": 6 },
          "g": { "option": "optional", "type": "double", "tag": 7 } }
        """;

    /// <summary>A room with a nested seat type in "__messages" and a shared "message Player" in the set.</summary>
    public const string RoomSet = """
        { "room.info": {
            "__messages": {
              "Seat": { "__messages": {}, "__tags": { "1": "x", "2": "y" },
                        "x": { "option": "required", "type": "sInt32", "tag": 1 },
                        "y": { "option": "optional", "type": "sInt32", "tag": 2 } } },
            "__tags": { "1": "id", "2": "seat", "3": "players", "4": "owner" },
            "id":      { "option": "required", "type": "uInt32", "tag": 1 },
            "seat":    { "option": "optional", "type": "Seat", "tag": 2 },
            "players": { "option": "repeated", "type": "Player", "tag": 3 },
            "owner":   { "option": "optional", "type": "Player", "tag": 4 } },
          "message Player": {
            "__messages": {}, "__tags": { "1": "name", "2": "score" },
            "name":  { "option": "required", "type": "string", "tag": 1 },
            "score": { "option": "optional", "type": "double", "tag": 2 } } }
        """;

    /// <summary>A type that contains itself, to check that nesting depth is bounded.</summary>
    public const string RecursiveSet = """
        { "tree": { "__messages": {}, "__tags": { "1": "child" },
                    "child": { "option": "optional", "type": "Node", "tag": 1 } },
          "message Node": { "__messages": {}, "__tags": { "1": "child" },
                    "child": { "option": "optional", "type": "Node", "tag": 1 } } }
        """;

    public static JsonObject SetOf(string route, string description) => new() { [route] = Parse(description) };
}
