namespace Tessera.Protobuf;

/// <summary>The "option" of a field description; <see cref="Other"/> for anything else, which writes nothing.</summary>
internal enum FieldOption : byte
{
    Other,
    Required,
    Optional,
    Repeated,
}
