using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

/// <summary>
/// A diagonal two-colour gradient over every quad of the graphic: <see cref="topColor"/> at the top-left corner,
/// <see cref="bottomColor"/> at the bottom-right one, blended by the distance from the top-left corner over the quad's
/// diagonal. New colours show at the graphic's next rebuild.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class Gradient2 : VertexStreamEffect
{
    private const int QuadVertices = 6;

    public Color32 topColor = Color32.White;
    public Color32 bottomColor = Color32.Black;

    public override void ModifyVertices(List<UIVertex> vertexList)
    {
        if (!IsActive() || vertexList.Count == 0) return;
        for (int start = 0; start + QuadVertices <= vertexList.Count; start += QuadVertices)
        {
            var (bottom, top) = Span(vertexList, start, axis: 1);
            var (left, right) = Span(vertexList, start, axis: 0);
            double diagonal = Math.Sqrt((double)(left - right) * (left - right) + (double)(bottom - top) * (bottom - top));
            for (int i = start; i < start + QuadVertices; i++)
            {
                var v = vertexList[i];
                double dx = v.Position.X - left, dy = v.Position.Y - top;
                float r = diagonal > 0 ? (float)(Math.Sqrt(dx * dx + dy * dy) / diagonal) : 0f;
                v.Color = ColorMath.Lerp(topColor, bottomColor, r);
                vertexList[i] = v;
            }
        }
    }

    // The quad's two distinct coordinates on an axis: the first vertex's and the first of the other five that differs
    // from it (both the same when all six agree), smaller first.
    private static (float Low, float High) Span(List<UIVertex> vertices, int start, int axis)
    {
        float first = Coordinate(vertices[start], axis);
        float other = first;
        for (int i = start + 1; i < start + QuadVertices; i++)
        {
            float c = Coordinate(vertices[i], axis);
            if (c != first) { other = c; break; }
        }
        return first < other ? (first, other) : (other, first);
    }

    private static float Coordinate(in UIVertex v, int axis) => axis == 0 ? v.Position.X : v.Position.Y;
}
