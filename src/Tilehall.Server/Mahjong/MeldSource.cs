namespace Tilehall.Server.Mahjong;

public enum MeldSource
{
    /// <summary>Made with another player's discard.</summary>
    Claimed,
    /// <summary>A concealed kong, four alike from the hand.</summary>
    Concealed,
    /// <summary>The fourth tile added to an exposed pung.</summary>
    Added,
}
