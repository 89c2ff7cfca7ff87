namespace Tessera.NetClient;

/// <summary>A decoded package: its type and its body bytes.</summary>
public sealed class Package
{
    public Package(PackageType type, byte[] body)
    {
        this.type = type;
        length = body.Length;
        this.body = body;
    }

    public PackageType type { get; }

    /// <summary>The number of body bytes.</summary>
    public int length { get; }

    public byte[] body { get; }
}
