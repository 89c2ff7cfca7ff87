using System.Text.Json.Nodes;
using Tilehall.Server.Protocol;

namespace Tilehall.Server.Rooms;

/// <summary>
/// A tiny handler set for trying the protocol end to end: "echo.echo" answers a request with its body,
/// "echo.push" (a notify) pushes its body back on "echo.onPush", "echo.kick" kicks the sender with the
/// body's "reason".
/// </summary>
public static class EchoRoutes
{
    public const string Echo = "echo.echo";
    public const string Push = "echo.push";
    public const string OnPush = "echo.onPush";
    public const string Kick = "echo.kick";

    public static void Register(RouteTable routes)
    {
        routes.Register(Echo, (_, body) => body);
        routes.Register(Push, (session, body) =>
        {
            session.Push(OnPush, body);
            return null;
        });
        routes.Register(Kick, (session, body) =>
        {
            session.Kick(body["reason"]?.ToString() ?? "");
            return null;
        });
    }
}
