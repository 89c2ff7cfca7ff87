using System.Collections;

namespace Tilehall.Engine.Routines;

/// <summary>
/// Yielded by a frame routine: resume once the condition holds. It is tested when yielded (so a condition
/// already true does not wait) and then once per frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : IEnumerator
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    // Runs as a nested routine: each false test waits one frame.
    public bool MoveNext() => !_condition();

    public object? Current => null;

    public void Reset() { }
}
