using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tilehall.Server.Http;
using Tilehall.Server.Protocol;

namespace Tilehall.Server;

/// <summary>
/// The game server: a Kestrel WebSocket endpoint speaking the game protocol from the server's side, and
/// optionally a read-only folder over plain HTTP. Game logic registers handlers on <see cref="Routes"/>
/// and pushes through the sessions it is given.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<long, GameSession> _sessions = new();
    private readonly ILogger _log;
    private long _nextSessionId;
    private int _openSessions;
    private long _bufferedBytes;

    private GameServer(GameServerOptions options, HandshakeAnswer handshake, WebApplication app)
    {
        Options = options;
        Handshake = handshake;
        _app = app;
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tilehall.Server");
    }

    /// <summary>How long the host may take to stop gracefully when the server is disposed.</summary>
    public static readonly TimeSpan StopPatience = TimeSpan.FromMilliseconds(300);

    public GameServerOptions Options { get; }

    public RouteTable Routes { get; } = new();

    /// <summary>The host's services, for the game logic attached to it (what it added in <see cref="IGameService.Configure"/>).</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>The server's log, for the game logic attached to it.</summary>
    public ILogger Log => _log;

    /// <summary>The WebSocket endpoint, "ws://host:port/".</summary>
    public Uri Uri { get; private set; } = null!;

    /// <summary>The plain HTTP base address, "http://host:port/".</summary>
    public Uri HttpUri { get; private set; } = null!;

    public int Port => HttpUri.Port;

    /// <summary>Bytes buffered for all sessions: queued to be sent, and packages read in part.</summary>
    public long BufferedBytes => Interlocked.Read(ref _bufferedBytes);

    internal long AddBuffered(long delta) => Interlocked.Add(ref _bufferedBytes, delta);

    /// <summary>The sessions connected now, handshaken or not.</summary>
    public IReadOnlyCollection<GameSession> Sessions => [.. _sessions.Values];

    /// <summary>Raised on the session's receive loop when its handshake is acknowledged.</summary>
    public event Action<GameSession>? SessionStarted;

    /// <summary>Raised when a session's connection is gone.</summary>
    public event Action<GameSession>? SessionClosed;

    internal HandshakeAnswer Handshake { get; }

    /// <exception cref="Tessera.Protobuf.ProtocolException">The route dictionary holds a value that is not a 16-bit code.</exception>
    /// <exception cref="InvalidOperationException">Two of the options and the services give the same route or code.</exception>
    public static async Task<GameServer> StartAsync(GameServerOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(options.MaxBodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.MaxBodyLength, Tessera.NetClient.PackageHeader.MaxBodyLength);
        var handshake = new HandshakeAnswer(options.HeartbeatSeconds,
            Merge("route code", options.Dict, options.Services.Select(s => s.Dict), checkCodes: true),
            Merge("server description", options.ServerProtos, options.Services.Select(s => s.ServerProtos)),
            Merge("client description", options.ClientProtos, options.Services.Select(s => s.ClientProtos)));
        // The empty builder: no configuration files, environment variables, file watchers or default logging
        // providers to set up at every start; everything the server uses is given here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole();
        // The grain runtime's own start-up and membership chatter is for when something is wrong.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Services.AddSingleton<IHostLifetime, HostLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(options.Host), options.Port));
        foreach (var service in options.Services) service.Configure(builder);
        var app = builder.Build();
        var server = new GameServer(options, handshake, app);
        foreach (var service in options.Services) service.Attach(server);

        app.UseWebSockets();
        app.Map(options.WebSocketPath, server.AcceptAsync);
        if (options.FilesRoot is not null) FolderEndpoint.Map(app, options.FilesPath, options.FilesRoot);

        await app.StartAsync();
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        server.HttpUri = new UriBuilder(bound) { Path = "/" }.Uri;
        server.Uri = new UriBuilder(bound) { Scheme = "ws", Path = options.WebSocketPath }.Uri;
        server._log.LogInformation("game server on {Uri}", server.Uri);
        return server;
    }

    /// <summary>Closes every session ("Server stopping") and stops listening.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        await Task.WhenAll(_sessions.Values.Select(s => s.Completion));
        // A run that is stopping gives the host little time: past it, the host's services (the silo) stop at once.
        using var patience = new CancellationTokenSource(StopPatience);
        await _app.StopAsync(patience.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    private static JsonObject Merge(string what, JsonObject own, IEnumerable<JsonObject> others, bool checkCodes = false)
    {
        var merged = own.DeepClone().AsObject();
        foreach (var other in others)
        {
            foreach (var (key, value) in other)
            {
                if (merged.ContainsKey(key)) throw new InvalidOperationException($"{what} for '{key}' given twice");
                merged[key] = value?.DeepClone();
            }
        }
        if (checkCodes)
        {
            // Values that are no number are left to the codec, which refuses them with its own error.
            var byCode = new Dictionary<string, string>();
            foreach (var (route, code) in merged)
                if (code is JsonValue v && v.GetValueKind() == JsonValueKind.Number && !byCode.TryAdd(v.ToJsonString(), route))
                    throw new InvalidOperationException($"routes '{byCode[v.ToJsonString()]}' and '{route}' share the code {v.ToJsonString()}");
        }
        return merged;
    }

    internal void OnSessionStarted(GameSession session) => Raise(SessionStarted, session);

    // Game logic's failure in a notification must not take the session or the server down with it.
    private void Raise(Action<GameSession>? handlers, GameSession session)
    {
        try
        {
            handlers?.Invoke(session);
        }
        catch (Exception e)
        {
            _log.LogError(e, "session {Id}: event handler failed", session.Id);
        }
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest || _stopping.IsCancellationRequested)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (Interlocked.Increment(ref _openSessions) > Options.MaxSessions)
        {
            Interlocked.Decrement(ref _openSessions);
            _log.LogWarning("connection refused: {Max} sessions are open", Options.MaxSessions);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        try
        {
            await RunSessionAsync(context);
        }
        finally
        {
            Interlocked.Decrement(ref _openSessions);
        }
    }

    private async Task RunSessionAsync(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new GameSession(Interlocked.Increment(ref _nextSessionId), socket, this, Handshake.NewCodec(), _log);
        _sessions[session.Id] = session;
        try
        {
            await session.RunAsync(_stopping.Token);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            Raise(SessionClosed, session);
        }
    }
}
