using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilehall.Server.Rooms;

/// <summary>How the mahjong tables pace a game. Built in code, or read from the server's config file:
/// <code>{ "turnTimeoutMs": 20000, "claimTimeoutMs": 8000, "botDelayMs": 600, "matchRounds": 4,
///   "seatGraceMs": 120000, "voiceMaxMs": 15000, "voiceMaxBytes": 48000 }</code>
/// (each key optional; a missing one keeps its default).</summary>
public sealed class MahjongRoomOptions
{
    /// <summary>How long a player may think about a claim before "pass" is taken for the answer.
    /// Zero or less: no limit.</summary>
    public TimeSpan ClaimTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long a player may take on a turn before the server discards for them (the drawn tile,
    /// or after a chow or pung the last tile of the hand). Zero or less: no limit.</summary>
    public TimeSpan TurnTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The pause before each bot move, so a person can follow the game; zero lets the bots move at
    /// once, inside the request that gave them the turn.</summary>
    public TimeSpan BotDelay { get; init; } = TimeSpan.FromSeconds(0.6);

    /// <summary>How many rounds a match lasts (East, South, West, North: 4 is a whole match; fewer make a short
    /// one for tests and demonstrations).</summary>
    public int MatchRounds { get; init; } = 4;

    /// <summary>How long a seat whose connection dropped waits for its token to resume it (a bot plays it
    /// meanwhile); after that the bot keeps it. Zero: the seat goes to the bot at once.</summary>
    public TimeSpan SeatGrace { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>The longest voice clip a table passes on.</summary>
    public TimeSpan VoiceMaxDuration { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The largest voice clip a table passes on, in bytes of the Opus clip (the client's 20 kbit/s makes
    /// 15 s in 39 074; this leaves room for a little more).</summary>
    public int VoiceMaxBytes { get; init; } = 48_000;

    /// <summary>The seed of every table's walls; null draws a fresh one per table.</summary>
    public int? Seed { get; init; }

    public IClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>Reads the pacing keys of a server config file; keys it does not know are left to others.</summary>
    /// <exception cref="FormatException">A key holds something other than a whole number, or a bad one
    /// ("matchRounds" outside 1–4, "botDelayMs" or "seatGraceMs" below 0).</exception>
    public static MahjongRoomOptions FromJson(JsonObject json)
    {
        var defaults = new MahjongRoomOptions();
        int rounds = WholeNumber(json, "matchRounds") ?? defaults.MatchRounds;
        if (rounds is < 1 or > 4) throw new FormatException($"\"matchRounds\" must be 1 to 4, not {rounds}");
        int? botDelay = NotNegative(json, "botDelayMs"), grace = NotNegative(json, "seatGraceMs");
        return new MahjongRoomOptions
        {
            TurnTimeout = Milliseconds(json, "turnTimeoutMs") ?? defaults.TurnTimeout,
            ClaimTimeout = Milliseconds(json, "claimTimeoutMs") ?? defaults.ClaimTimeout,
            BotDelay = botDelay is { } ms ? TimeSpan.FromMilliseconds(ms) : defaults.BotDelay,
            MatchRounds = rounds,
            SeatGrace = grace is { } g ? TimeSpan.FromMilliseconds(g) : defaults.SeatGrace,
            VoiceMaxDuration = Milliseconds(json, "voiceMaxMs") ?? defaults.VoiceMaxDuration,
            VoiceMaxBytes = WholeNumber(json, "voiceMaxBytes") ?? defaults.VoiceMaxBytes,
        };
    }

    private static int? NotNegative(JsonObject json, string key)
    {
        int? value = WholeNumber(json, key);
        if (value < 0) throw new FormatException($"\"{key}\" must be 0 or more, not {value}");
        return value;
    }

    private static TimeSpan? Milliseconds(JsonObject json, string key) =>
        WholeNumber(json, key) is { } ms ? TimeSpan.FromMilliseconds(ms) : null;

    private static int? WholeNumber(JsonObject json, string key)
    {
        if (json[key] is not { } node) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n)) return n;
        throw new FormatException($"\"{key}\" must be a whole number, not {node.ToJsonString()}");
    }
}
