namespace Tilehall.Desktop.Cli;

/// <summary>A command line that cannot be run; the message says what is wrong and the process exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
