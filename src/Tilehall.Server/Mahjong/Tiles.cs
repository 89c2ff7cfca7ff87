using System.Text;

namespace Tilehall.Server.Mahjong;

/// <summary>
/// Tile codes, the same on the wire and in the engine: tens digit = suit, units digit = rank.
/// 11–19 characters, 21–29 bamboo, 31–39 dots, 41–44 winds (East, South, West, North),
/// 51–53 dragons (White, Green, Red). Codes of a suit never touch the next suit's (19 + 1 is no tile), so
/// "rank + 1" needs no suit check, but honours are never in sequences although 41, 42, 43 follow each other.
/// Count arrays in the engine are indexed by code (<see cref="CodeLimit"/> entries).
/// </summary>
public static class Tiles
{
    public const int KindCount = 34;
    public const int CopiesPerKind = 4;
    public const int Total = KindCount * CopiesPerKind;
    public const int CodeLimit = 54;

    public const int Characters = 1, Bamboo = 2, Dots = 3, Winds = 4, Dragons = 5;
    public const int East = 41, South = 42, West = 43, North = 44;
    public const int White = 51, Green = 52, Red = 53;

    private static readonly int[] s_kinds = BuildKinds();
    private const string SuitLetters = "mspzz"; // characters, bamboo, dots, honours (winds 1z–4z, dragons 5z–7z)

    /// <summary>The 34 tile codes, ascending.</summary>
    public static ReadOnlySpan<int> Kinds => s_kinds;

    public static bool IsValid(int code) => code switch
    {
        >= 11 and <= 19 or >= 21 and <= 29 or >= 31 and <= 39 => true,
        >= East and <= North or >= White and <= Red => true,
        _ => false,
    };

    public static int Suit(int code) => code / 10;

    public static int Rank(int code) => code % 10;

    public static bool IsSuited(int code) => code < 40;

    public static bool IsHonor(int code) => code > 40;

    public static bool IsDragon(int code) => code >= White;

    /// <summary>True when <paramref name="code"/> can start a sequence (a suited 1 to 7).</summary>
    public static bool StartsSequence(int code) => IsSuited(code) && Rank(code) is >= 1 and <= 7;

    /// <summary>A count per code of <paramref name="tiles"/>.</summary>
    public static int[] Count(ReadOnlySpan<int> tiles)
    {
        var counts = new int[CodeLimit];
        Count(tiles, counts);
        return counts;
    }

    /// <summary>Adds the count per code of <paramref name="tiles"/> into <paramref name="counts"/> (<see cref="CodeLimit"/> entries).</summary>
    public static void Count(ReadOnlySpan<int> tiles, Span<int> counts)
    {
        foreach (int t in tiles) counts[t]++;
    }

    /// <summary>Reads the short notation "123m 456s 789p 11z": digits followed by their suit letter; honours
    /// are 1z–7z (East, South, West, North, White, Green, Red). Spaces are ignored.</summary>
    /// <exception cref="FormatException">A character that is not a digit, suit letter or space, or digits without a suit.</exception>
    public static int[] Parse(string notation)
    {
        var tiles = new List<int>();
        var pending = new List<int>();
        foreach (char ch in notation)
        {
            if (ch is >= '1' and <= '9') { pending.Add(ch - '0'); continue; }
            if (ch == ' ') continue;
            int suit = ch switch { 'm' => Characters, 's' => Bamboo, 'p' => Dots, 'z' => Winds, _ => throw new FormatException($"'{ch}' in \"{notation}\"") };
            foreach (int rank in pending)
            {
                int code = suit == Winds ? (rank <= 4 ? 40 + rank : 46 + rank) : suit * 10 + rank;
                if (!IsValid(code)) throw new FormatException($"{rank}{ch} in \"{notation}\"");
                tiles.Add(code);
            }
            pending.Clear();
        }
        if (pending.Count > 0) throw new FormatException($"digits without a suit in \"{notation}\"");
        return [.. tiles];
    }

    /// <summary>The short notation of <paramref name="tiles"/> in the order given, e.g. "123m44z".</summary>
    public static string Format(IEnumerable<int> tiles)
    {
        var text = new StringBuilder();
        char? open = null;
        foreach (int t in tiles)
        {
            char letter = SuitLetters[Suit(t) - 1];
            if (open is { } o && o != letter) text.Append(o);
            int digit = t > 50 ? t - 46 : Rank(t);
            text.Append((char)('0' + digit));
            open = letter;
        }
        if (open is { } last) text.Append(last);
        return text.ToString();
    }

    private static int[] BuildKinds()
    {
        var kinds = new List<int>(KindCount);
        for (int code = 0; code < CodeLimit; code++)
            if (IsValid(code)) kinds.Add(code);
        return [.. kinds];
    }
}
