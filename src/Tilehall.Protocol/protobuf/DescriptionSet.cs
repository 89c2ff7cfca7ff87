using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>
/// One set of body descriptions (by route, and shared ones under "message " + type name). Descriptions are
/// read on first use and kept; a malformed one fails the encode or decode that needs it, not the handshake.
/// Not thread-safe: one codec per connection.
/// </summary>
internal sealed class DescriptionSet
{
    /// <summary>Nesting deeper than this is refused, so a recursive type cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    private readonly Dictionary<string, MessageDescription> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<JsonObject, MessageDescription> _compiled = new(ReferenceEqualityComparer.Instance);
    // Routes found lately, by the string's identity: the route of a coded message is the dictionary's own string,
    // so a stream of messages finds its description without hashing the route's text. Hits only, so that a
    // description added to Protos later is still found.
    private readonly (string? Route, MessageDescription? Description)[] _recent = new (string?, MessageDescription?)[RecentRoutes];
    private const int RecentRoutes = 64;   // a power of two

    public DescriptionSet(JsonObject? protos) => Protos = protos ?? new JsonObject();

    public JsonObject Protos { get; }

    public bool Has(string route) => _routes.ContainsKey(route) || Protos.ContainsKey(route);

    /// <summary>The route's description, or null when the set has none for it.</summary>
    public MessageDescription? ForRoute(string route)
    {
        ref var recent = ref _recent[RuntimeHelpers.GetHashCode(route) & (RecentRoutes - 1)];
        if (ReferenceEquals(recent.Route, route)) return recent.Description;
        var d = Find(route);
        if (d is not null) recent = (route, d);
        return d;
    }

    private MessageDescription? Find(string route)
    {
        if (_routes.TryGetValue(route, out var known)) return known;
        // Misses are not remembered: routes come from the peer, and their number has no bound.
        if (!Protos.TryGetPropertyValue(route, out var node)) return null;
        var d = Compile(node as JsonObject ?? throw new ProtocolException(ProtocolErrorKind.BadDescription));
        _routes.Add(route, d);
        return d;
    }

    public MessageDescription? Shared(string typeName) =>
        Protos.TryGetPropertyValue("message " + typeName, out var node)
            ? Compile(node as JsonObject ?? throw new ProtocolException(ProtocolErrorKind.BadDescription))
            : null;

    public MessageDescription Compile(JsonObject description)
    {
        if (_compiled.TryGetValue(description, out var d)) return d;
        d = new MessageDescription(this, description);
        _compiled.Add(description, d);
        return d;
    }
}
