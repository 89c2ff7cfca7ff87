/// <summary>An update that cannot be used: a bad manifest or signature, a file that does not match, a failed download.
/// The message is meant for the player.</summary>
public sealed class UpdateException(string message, Exception? inner = null) : Exception(message, inner);
