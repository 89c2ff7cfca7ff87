namespace Tilehall.Server.Grains;

/// <summary>
/// One room: a quick-play table (keyed by a fresh id) or a private room (keyed by its code). Answers are the
/// JSON bodies of PROTOCOL.md as UTF-8; a seated request names its seat and the seating it was made in, and
/// is refused ("Not at a table") when that seating no longer holds the seat.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens a quick-play table with three bots and deals.</summary>
    Task<byte[]> QuickPlay(string name, Guid link, ISeatObserver observer);

    /// <summary>Opens the private room of this code; null when the code is in use.</summary>
    Task<byte[]?> Create(string name, Guid link, ISeatObserver observer);

    Task<byte[]> JoinRoom(string name, Guid link, ISeatObserver observer);

    /// <summary>Takes back the seat of <paramref name="token"/> for a new seating.</summary>
    Task<byte[]> Resume(string token, long lastSeq, Guid link, ISeatObserver observer);

    Task<byte[]> Rejoin(int seat, Guid link);

    Task<byte[]> Start(int seat, Guid link);

    Task<byte[]> Leave(int seat, Guid link);

    /// <summary>The seating's connection is gone: the seat waits for a resume.</summary>
    Task Drop(int seat, Guid link);

    Task<byte[]> Voice(int seat, Guid link, string clip, int milliseconds);

    /// <summary>A discard, kong or self-drawn win (<paramref name="kind"/> a move kind).</summary>
    Task<byte[]> Play(int seat, Guid link, int kind, int tile);

    Task<byte[]> Claim(int seat, Guid link, int kind, int[]? tiles);

    Task<byte[]> Next(int seat, Guid link);
}
