namespace Tilehall.Desktop.Cli;

/// <summary>A bundle build that cannot go on: the message names the bundle, the file and the problem; the command exits with 1.</summary>
internal sealed class BundleBuildException(string message) : Exception(message);
