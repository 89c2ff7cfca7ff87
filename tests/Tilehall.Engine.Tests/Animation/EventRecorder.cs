using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Tests.Animation;

/// <summary>Receives animation events by name and notes "frame:name" for each, in the order they arrive.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> Seen = new();

    private void Begin() => Seen.Add($"{Time.frameCount}:Begin");
    private void Mid() => Seen.Add($"{Time.frameCount}:Mid");
    private void End() => Seen.Add($"{Time.frameCount}:End");
    public void Said(string text) => Seen.Add($"{Time.frameCount}:Said({text})");
    private void OnBlink() => Seen.Add($"{Time.frameCount}:Blink");
}

/// <summary>A second receiver of one of the names, and one that fails.</summary>
public sealed class SecondRecorder : Behaviour
{
    public int Ends;
    private void End() => Ends++;
    private void Mid() => throw new InvalidOperationException("receiver failed");
}
