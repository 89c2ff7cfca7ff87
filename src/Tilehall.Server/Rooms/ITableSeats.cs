using System.Text.Json.Nodes;

namespace Tilehall.Server.Rooms;

/// <summary>What a <see cref="MahjongTable"/> needs of the room around it: who plays each seat, the lock they
/// share, and where each push goes with its room sequence number.</summary>
internal interface ITableSeats
{
    /// <summary>Held by the table for every move and timer, and by the room for every change of its seats.</summary>
    object Gate { get; }

    string Name(int seat);

    /// <summary>True while a connected person decides for the seat; otherwise a bot moves it.</summary>
    bool IsPerson(int seat);

    /// <summary>True when the seat is a bot for good (shown as one).</summary>
    bool IsBot(int seat);

    /// <summary>The next number of the room's sequence, taken once for each thing that happens.</summary>
    long NextSeq();

    /// <summary>A push for <paramref name="seat"/>, its body already carrying "seq"; bots' seats drop it.</summary>
    void Deliver(int seat, long seq, string route, JsonObject body);

    /// <summary>True when pushes for the seat are wanted (a person's seat, connected or away).</summary>
    bool Records(int seat);
}
