/*
 * Decides which tiles a Meld spans; scoring treats everything but Chow as pung-like.
 */
namespace Tilehall.Server.Mahjong;

public enum MeldKind
{
    Chow,
    Pung,
    Kong,
}
