namespace Tilehall.Fuzz;

/// <summary>
/// One reader of outside bytes under test. <see cref="Run"/> feeds it one input; an exception that
/// <see cref="IsRefusal"/> accepts is the reader's documented "bad input" answer, anything else is a finding.
/// </summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }

    /// <summary>Valid inputs the mutations start from.</summary>
    public required Func<IReadOnlyList<byte[]>> Seeds { get; init; }

    public required Action<byte[]> Run { get; init; }

    public required Func<Exception, bool> IsRefusal { get; init; }

    /// <summary>Tokens of the input's format that mutations insert or put in place of a run, so that text formats
    /// keep getting past their parser's first check.</summary>
    public IReadOnlyList<byte[]> Tokens { get; init; } = [];
}
