namespace Tessera.Protobuf;

/// <summary>How a field's value is coded, from its "type" name.</summary>
internal enum FieldKind : byte
{
    UInt32,
    SInt32,
    Float,
    Double,
    String,
    /// <summary>"uInt64" and "sInt64": counted as simple types but without a value coding; refused.</summary>
    Unsupported,
    Message,
}
