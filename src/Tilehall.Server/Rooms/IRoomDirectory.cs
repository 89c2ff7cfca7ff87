namespace Tilehall.Server.Rooms;

/// <summary>What a room tells whoever keeps it: how many rooms are open and playing, and when it is done.
/// Called under the room's lock.</summary>
internal interface IRoomDirectory
{
    void Started(MahjongRoom room);

    void Closed(MahjongRoom room);
}
