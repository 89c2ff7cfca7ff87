using System.Text.Json.Nodes;

namespace Tilehall.Server.Rooms;

/// <summary>Where a seated person's pushes go: the connection that holds the seat, wherever it is connected.
/// Called under the room's lock, in push order.</summary>
internal interface ISeatLink
{
    /// <summary>Tells the seatings apart: a request comes with the id of the seating it was made in.</summary>
    Guid Id { get; }

    void Push(string route, JsonObject body);

    /// <summary>The seat is no longer this connection's (a leave, a resume elsewhere, the room's close).</summary>
    void Unseated();
}
