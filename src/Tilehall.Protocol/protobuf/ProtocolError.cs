/*
 * Raises ProtocolException from a kind alone and supplies the text that goes with it. Both Throw
 * forms only construct the exception; its constructor calls back into MessageOf for the message
 * and keeps the kind for callers to branch on. A kind without an arm in MessageOf still compiles
 * and gets the general last text, so a new enum member needs its own arm here.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Tessera.Protobuf;

/// <summary>Throw helper and fixed texts of <see cref="ProtocolException"/>.</summary>
public static class ProtocolError
{
    /// <summary>
    /// DoesNotReturn informs null analysis only: after "if (x is null) Throw(kind)" the compiler
    /// takes x as not null. It does not count as an end of control flow, so a switch section or a
    /// method that must return a value needs a throw statement or the typed form below.
    /// StackTraceHidden leaves this helper out of the trace text, which then starts at the caller
    /// that found the error.
    /// </summary>
    [DoesNotReturn, StackTraceHidden]
    public static void Throw(ProtocolErrorKind kind) => throw new ProtocolException(kind);

    /// <summary>Same as <see cref="Throw"/>, typed for use in expressions.</summary>
    [DoesNotReturn, StackTraceHidden]
    public static T Throw<T>(ProtocolErrorKind kind) => throw new ProtocolException(kind);

    /// <summary>The fixed text of each kind; the first two are texts that peers and scripts know.</summary>
    public static string MessageOf(ProtocolErrorKind kind) => kind switch
    {
        ProtocolErrorKind.RouteTooLong => "Route is too long!",
        ProtocolErrorKind.HandshakeError => "Handshake error! Please check your handshake config.",
        ProtocolErrorKind.PackageTooShort => "Package is shorter than its header.",
        ProtocolErrorKind.PackageTooLarge => "Package body is longer than allowed.",
        ProtocolErrorKind.BodyTooLong => "Package body is too long to frame.",
        ProtocolErrorKind.MessageTooShort => "Message ends inside its header.",
        ProtocolErrorKind.Truncated => "Data ends inside a value.",
        ProtocolErrorKind.BadVarint => "Varint does not fit 32 bits.",
        ProtocolErrorKind.UnknownRouteCode => "Route code is not in the dictionary.",
        ProtocolErrorKind.InvalidUtf8 => "Text is not valid UTF-8.",
        ProtocolErrorKind.InvalidJson => "Body is not valid JSON.",
        ProtocolErrorKind.NotAnObject => "JSON body is not an object.",
        ProtocolErrorKind.BadDescription => "Body description is malformed.",
        ProtocolErrorKind.UnresolvedType => "Message type resolves to no description.",
        ProtocolErrorKind.UnknownField => "Field number has no description.",
        ProtocolErrorKind.DuplicateField => "Field occurs twice in one message.",
        ProtocolErrorKind.UnsupportedType => "Field type has no value coding.",
        ProtocolErrorKind.BadValue => "Value does not fit its field type.",
        ProtocolErrorKind.MissingMessages => "Description lacks __messages.",
        ProtocolErrorKind.CheckFailed => "Message does not match its description.",
        ProtocolErrorKind.TooDeep => "Messages are nested too deep.",
        ProtocolErrorKind.DuplicateRequestId => "Request id is still waiting for its response.",
        ProtocolErrorKind.BadDictionary => "Route dictionary value is not a 16-bit code.",
        ProtocolErrorKind.Unexpected => "Package or message type is not accepted here.",
        _ => "Protocol error.",
    };
}
