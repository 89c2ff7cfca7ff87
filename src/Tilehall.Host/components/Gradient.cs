using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

/// <summary>
/// A vertical two-colour gradient over every quad of the graphic: its bottom edge in <see cref="bottomColor"/>, its top
/// edge in <see cref="topColor"/>, blended by height in between. New colours show at the graphic's next rebuild.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class Gradient : VertexStreamEffect
{
    private const int QuadVertices = 6;

    public Color32 topColor = Color32.White;
    public Color32 bottomColor = Color32.Black;

    public override void ModifyVertices(List<UIVertex> vertexList)
    {
        if (!IsActive() || vertexList.Count == 0) return;
        // Whole quads only: trailing vertices of a stream that is not made of quads stay as they are.
        for (int start = 0; start + QuadVertices <= vertexList.Count; start += QuadVertices)
        {
            float minY = float.MaxValue, maxY = float.MinValue;
            for (int i = start; i < start + QuadVertices; i++)
            {
                float y = vertexList[i].Position.Y;
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
            float h = maxY - minY;
            for (int i = start; i < start + QuadVertices; i++)
            {
                var v = vertexList[i];
                float t = h > 0 ? (v.Position.Y - minY) / h : 0f;
                v.Color = ColorMath.Lerp(bottomColor, topColor, t);
                vertexList[i] = v;
            }
        }
    }
}
