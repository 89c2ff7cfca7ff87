using Tilehall.Server.Protocol;

namespace Tilehall.Server.Rooms;

/// <summary>What a room tells the service that finds rooms by code, seats by token and by connection.
/// Called under the room's lock.</summary>
internal interface IRoomDirectory
{
    /// <summary>The seat's token and connection no longer lead to it.</summary>
    void Forget(RoomSeat seat);

    /// <summary>The connection lost its seat to a resume elsewhere.</summary>
    void Detach(GameSession session);

    void Closed(MahjongRoom room);
}
