using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The zip format's traditional (PKWARE) encryption: three 32-bit keys stirred by every plain byte, each data byte
/// XORed with a byte drawn from the third key. Each entry's data starts with a 12-byte header of random bytes whose
/// last byte checks the password. Passwords are taken as UTF-8, as Info-ZIP takes them from a UTF-8 terminal.
/// </summary>
internal struct ZipCrypto
{
    public const int HeaderSize = 12;

    private uint _key0, _key1, _key2;

    // One serial chain per byte (key 2 → byte → key 0 → key 1 → key 2) is the whole cost; the loops keep the keys
    // in registers and read the CRC table without bounds checks.
    private static readonly uint[] s_crcTable = CrcTable();

    /// <summary>The keys a password starts an entry with.</summary>
    public static ZipCrypto FromPassword(string password)
    {
        uint key0 = 0x12345678, key1 = 0x23456789, key2 = 0x34567890;
        ref uint table = ref MemoryMarshal.GetArrayDataReference(s_crcTable);
        foreach (byte b in Encoding.UTF8.GetBytes(password))
            Stir(ref table, ref key0, ref key1, ref key2, b);
        return new ZipCrypto { _key0 = key0, _key1 = key1, _key2 = key2 };
    }

    /// <summary>Writes a fresh encryption header whose last byte is <paramref name="check"/>, encrypted.</summary>
    public void WriteHeader(Span<byte> header, byte check)
    {
        RandomNumberGenerator.Fill(header[..(HeaderSize - 1)]);
        header[HeaderSize - 1] = check;
        Encrypt(header[..HeaderSize]);
    }

    /// <summary>Decrypts an entry's header; true when its check byte matches <paramref name="check"/>.</summary>
    public bool ReadHeader(ReadOnlySpan<byte> encrypted, byte check)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        Decrypt(encrypted[..HeaderSize], header);
        return header[HeaderSize - 1] == check;
    }

    /// <summary>Encrypts <paramref name="data"/> in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Encrypt(Span<byte> data)
    {
        ref uint table = ref MemoryMarshal.GetArrayDataReference(s_crcTable);
        ref byte at = ref MemoryMarshal.GetReference(data);
        uint key0 = _key0, key1 = _key1, key2 = _key2;
        for (int i = 0; i < data.Length; i++)
        {
            byte plain = Unsafe.Add(ref at, i);
            uint mix = key2 | 2;
            Unsafe.Add(ref at, i) = (byte)(plain ^ (byte)((mix * (mix ^ 1)) >> 8));
            Stir(ref table, ref key0, ref key1, ref key2, plain);
        }
        (_key0, _key1, _key2) = (key0, key1, key2);
    }

    /// <summary>Decrypts <paramref name="source"/> into <paramref name="destination"/> (as long, or longer); they may be the same bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Decrypt(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (destination.Length < source.Length)
            throw new ArgumentException("destination shorter than source", nameof(destination));
        ref uint table = ref MemoryMarshal.GetArrayDataReference(s_crcTable);
        ref byte from = ref MemoryMarshal.GetReference(source);
        ref byte to = ref MemoryMarshal.GetReference(destination);
        uint key0 = _key0, key1 = _key1, key2 = _key2;
        for (int i = 0; i < source.Length; i++)
        {
            uint mix = key2 | 2;
            byte plain = (byte)(Unsafe.Add(ref from, i) ^ (byte)((mix * (mix ^ 1)) >> 8));
            Unsafe.Add(ref to, i) = plain;
            Stir(ref table, ref key0, ref key1, ref key2, plain);
        }
        (_key0, _key1, _key2) = (key0, key1, key2);
    }

    // Every plain byte, the password's included, moves the keys on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Stir(ref uint table, ref uint key0, ref uint key1, ref uint key2, byte plain)
    {
        key0 = Unsafe.Add(ref table, (byte)(key0 ^ plain)) ^ (key0 >> 8);
        key1 = (key1 + (byte)key0) * 134775813 + 1;
        key2 = Unsafe.Add(ref table, (byte)(key2 ^ (key1 >> 24))) ^ (key2 >> 8);
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
