using System.Text;

namespace Tilehall.Engine.Scripting;

/// <summary>
/// Text lent as UTF-8 bytes for the length of one call: a script callback whose parameter has this type gets a Lua
/// string made straight from the bytes, with no .NET string in between (per-message text, such as network bodies).
/// C# code reads <see cref="Bytes"/> during the call, or takes a string of its own with <see cref="ToString"/>.
/// </summary>
public readonly struct Utf8Text
{
    private readonly ArraySegment<byte> _bytes;

    /// <param name="bytes">UTF-8, left unchanged until the call returns.</param>
    public Utf8Text(ArraySegment<byte> bytes) => _bytes = bytes;

    public ReadOnlySpan<byte> Bytes => _bytes;

    public override string ToString() => Encoding.UTF8.GetString(_bytes);
}
