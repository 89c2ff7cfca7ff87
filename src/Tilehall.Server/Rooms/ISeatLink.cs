namespace Tilehall.Server.Rooms;

/// <summary>Where a seated person's pushes go: the connection that holds the seat, wherever it is connected.
/// Called under the room's lock, in push order.</summary>
internal interface ISeatLink
{
    /// <summary>Tells the seatings apart: a request comes with the id of the seating it was made in.</summary>
    Guid Id { get; }

    /// <param name="body">The push's JSON body as UTF-8, "seq" included.</param>
    void Push(long seq, string route, byte[] body);

    /// <summary>The seat is no longer this connection's (a leave, a resume elsewhere, the room's close).</summary>
    void Unseated();
}
