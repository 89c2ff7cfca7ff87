namespace Tilehall.Engine.UI;

/// <summary>A component that knows the size its content would like (a text, a grid); <see cref="ContentSizeFitter"/> asks it.</summary>
public interface ILayoutElement
{
    /// <summary>Width the content takes without being constrained (canvas units).</summary>
    float GetPreferredWidth(in MeshContext context);

    /// <summary>Height the content takes at the width of <paramref name="context"/>'s rectangle.</summary>
    float GetPreferredHeight(in MeshContext context);
}
