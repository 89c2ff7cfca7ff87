namespace Tilehall.Engine.UI;

/// <summary>What a text does with lines below its rectangle: drop them, or draw them anyway.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
