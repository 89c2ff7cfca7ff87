/// <summary>
/// The XXTEA block cipher over little-endian 32-bit words with a 128-bit key (four words).
/// Rounds are 6 + 52 / n; with fewer than two words nothing is mixed.
/// </summary>
internal static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    public static void Encipher(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2) return;
        // Short blocks get more rounds: n = 2 gives 32, n = 53 or more gives 6. z starts as the
        // last word because word 0's left neighbour wraps around.
        uint rounds = (uint)(6 + 52 / n), sum = 0, z = v[n - 1], y;
        do
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, key);
            }
            y = v[0];
            // p has left the loop as n - 1, so the last word still gets its own key index.
            z = v[n - 1] += Mx(sum, y, z, p, e, key);
        } while (--rounds > 0);
    }

    public static void Decipher(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2) return;
        uint rounds = (uint)(6 + 52 / n), sum = unchecked(rounds * Delta), y = v[0], z;
        do
        {
            uint e = (sum >> 2) & 3;
            int p;
            // Runs from the end so that v[p - 1] still holds the value Encipher mixed in, while y
            // is the right neighbour, already restored.
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, key);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, key);
            sum -= Delta;
        } while (--rounds > 0);
    }

    /// <summary>
    /// The key index stays within 0 to 3: p = 5, e = 2 gives 1 ^ 2 = 3.
    /// </summary>
    private static uint Mx(uint sum, uint y, uint z, int p, uint e, ReadOnlySpan<uint> key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(int)((p & 3) ^ e)] ^ z));
}
