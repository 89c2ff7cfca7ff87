using System.Text.Json.Nodes;

namespace Tilehall.Server.Protocol;

/// <summary>
/// Game logic for one route: gets the session and the decoded body, returns the response body of a
/// request (null sends an empty object) and is ignored for notifies. Runs on the session's receive loop,
/// one message at a time per session; different sessions call it concurrently.
/// </summary>
public delegate JsonObject? RouteHandler(GameSession session, JsonObject body);

/// <summary>A <see cref="RouteHandler"/> that waits for something (another process, a grain): the session reads
/// its next message only once the answer is sent.</summary>
public delegate ValueTask<JsonObject?> AsyncRouteHandler(GameSession session, JsonObject body);
