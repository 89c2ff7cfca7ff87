using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tilehall.Server.Protocol;

/// <summary>The handlers of requests and notifies by route; safe to change while sessions run.</summary>
public sealed class RouteTable
{
    private readonly ConcurrentDictionary<string, AsyncRouteHandler> _handlers = new(StringComparer.Ordinal);

    /// <exception cref="InvalidOperationException">The route has a handler already.</exception>
    public void Register(string route, RouteHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RegisterAsync(route, (session, body) => ValueTask.FromResult(handler(session, body)));
    }

    /// <exception cref="InvalidOperationException">The route has a handler already.</exception>
    public void RegisterAsync(string route, AsyncRouteHandler handler)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryAdd(route, handler)) throw new InvalidOperationException($"route '{route}' has a handler already");
    }

    public bool Unregister(string route) => _handlers.TryRemove(route, out _);

    public bool TryGet(string route, [MaybeNullWhen(false)] out AsyncRouteHandler handler) => _handlers.TryGetValue(route, out handler);
}
