namespace Tilehall.Server.Grains;

/// <summary>What a room grain keeps in storage after every change, enough to carry on elsewhere: who sits where
/// (and the seating a connected person's pushes go to), the room's sequence, and the table as its seed and
/// steps.</summary>
[GenerateSerializer]
public sealed class RoomState
{
    [Id(0)] public bool Open { get; set; }
    [Id(1)] public string? Code { get; set; }
    [Id(2)] public int Phase { get; set; }
    [Id(3)] public long Seq { get; set; }
    [Id(4)] public List<SeatRecord> Seats { get; set; } = [];
    [Id(5)] public int TableId { get; set; }
    [Id(6)] public int Seed { get; set; }
    [Id(7)] public List<StepRecord> Steps { get; set; } = [];
}

[GenerateSerializer]
public sealed class SeatRecord
{
    [Id(0)] public int State { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public string? Token { get; set; }
    [Id(3)] public Guid Link { get; set; }
    [Id(4)] public ISeatObserver? Observer { get; set; }
}

[GenerateSerializer]
public readonly record struct StepRecord([property: Id(0)] int Kind, [property: Id(1)] int Seat, [property: Id(2)] int Tile);
