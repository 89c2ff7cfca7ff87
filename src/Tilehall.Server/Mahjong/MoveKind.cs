namespace Tilehall.Server.Mahjong;

public enum MoveKind
{
    // On your turn.
    Discard,
    ConcealedKong,
    AddedKong,
    SelfWin,
    // Answers to a discard, strongest first.
    Win,
    Kong,
    Pung,
    Chow,
    Pass,
}
