namespace Tilehall.Engine.Animation;

/// <summary>A clip or controller file that cannot be used; the message names the file, the line when known, and the problem.</summary>
public sealed class AnimationAssetException : Exception
{
    public AnimationAssetException(string file, int? line, string problem, Exception? inner = null)
        : base($"{file}{(line is { } l ? $":{l}" : "")}: {problem}", inner)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public int? Line { get; }
    public string Problem { get; }
}
