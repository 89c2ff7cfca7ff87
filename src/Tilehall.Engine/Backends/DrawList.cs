namespace Tilehall.Engine.Backends;

/// <summary>The draw commands of one frame, cleared by the loop before the stages that fill it. Reused across frames.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public int Count => _commands.Count;

    public DrawCommand this[int index] => _commands[index];

    public void Add(in DrawCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();

    public List<DrawCommand>.Enumerator GetEnumerator() => _commands.GetEnumerator();
}
