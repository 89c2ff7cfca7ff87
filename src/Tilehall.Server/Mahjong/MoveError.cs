namespace Tilehall.Server.Mahjong;

/// <summary>Why a move is refused. Keep in sync with the texts the room service answers with
/// (MahjongTable) and PROTOCOL.md.</summary>
public enum MoveError
{
    None,
    HandOver,
    BadSeat,
    NotYourTurn,
    TileNotInHand,
    NoSuchKong,
    WallEmpty,
    NotComplete,
    NothingToClaim,
    NoSuchClaim,
}
