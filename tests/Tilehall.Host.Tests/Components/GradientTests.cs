/*
 * Checks the vertex effects that tint a quad between two colours, from top to bottom or along the
 * diagonal. DrawQuadWith draws one image with the effect on a test screen, and CornerColour then
 * finds the colour of a drawn vertex by its exact window position. The last test skips drawing and
 * hands a vertex list straight to the effect.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

namespace Tilehall.Host.Tests.Components;

public sealed class GradientTests : IDisposable
{
    /// <summary>
    /// The alphas differ as well, so a blend that left alpha alone would fail.
    /// </summary>
    private static readonly Color32 Top = new(200, 100, 0, 255);
    private static readonly Color32 Bottom = new(0, 100, 200, 55);
    private readonly UiScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    // A 100×20 image quad centred on the screen: corners at x 590 and 690, window y 350 (top) and 370 (bottom).
    private Color32 CornerColour(float x, float windowY)
    {
        // Exact float comparison works because the corners fall on whole pixels. Corners shared by
        // two triangles occur twice, and the first match is returned.
        foreach (var v in _screen.Renderer.LastVertices)
            if (v.X == x && v.Y == windowY) return v.Color;
        throw new InvalidOperationException($"no vertex drawn at ({x}, {windowY})");
    }

    /// <summary>
    /// The colours are set before the vertices are marked dirty, so the Tick rebuilds the quad with
    /// them.
    /// </summary>
    private void DrawQuadWith<T>(Action<T> setColours) where T : VertexStreamEffect
    {
        var image = _screen.Box("Title", new Vector2(640, 360), new Vector2(100, 20));
        setColours(image.SceneObject.AddComponent<T>());
        image.SetVerticesDirty();
        _screen.Tick();
    }

    /// <summary>
    /// One step either way allows for a difference in rounding or in the shortened blend factors.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.InRange(actual.R, expected.R - 1, expected.R + 1);
        Assert.InRange(actual.G, expected.G - 1, expected.G + 1);
        Assert.InRange(actual.B, expected.B - 1, expected.B + 1);
        Assert.InRange(actual.A, expected.A - 1, expected.A + 1);
    }

    [Fact]
    public void Gradient_GivesTheBottomCornersTheBottomColour_AndTheTopCornersTheTopColour()
    {
        DrawQuadWith<Gradient>(g => (g.topColor, g.bottomColor) = (Top, Bottom));

        Assert.Equal(Top, CornerColour(590, 350));
        Assert.Equal(Top, CornerColour(690, 350));
        Assert.Equal(Bottom, CornerColour(590, 370));
        Assert.Equal(Bottom, CornerColour(690, 370));
    }

    /// <summary>
    /// The factor is the distance divided by the diagonal: 20 / 101.98 = 0.196 and 100 / 101.98 =
    /// 0.981. At the bottom-left corner red thus falls from 200 to about 161, and alpha from 255 to
    /// about 216.
    /// </summary>
    [Fact]
    public void Gradient2_BlendsByDistanceFromTheTopLeftCorner_OverTheDiagonal()
    {
        DrawQuadWith<Gradient2>(g => (g.topColor, g.bottomColor) = (Top, Bottom));

        Assert.Equal(Top, CornerColour(590, 350));
        Assert.Equal(Bottom, CornerColour(690, 370));
        // The diagonal is about 101.98: the bottom-left corner lies 20 from the top-left one, the top-right corner 100.
        AssertNear(ColorMath.Lerp(Top, Bottom, 0.196f), CornerColour(590, 370));
        AssertNear(ColorMath.Lerp(Top, Bottom, 0.981f), CornerColour(690, 350));
    }

    /// <summary>
    /// A quad takes six vertices, two triangles of three. Eight vertices therefore make one quad
    /// and two left over, which must keep their clear colour.
    /// </summary>
    [Fact]
    public void Effects_RecolourWholeQuadsOnly()
    {
        var effect = _screen.Box("Quad", new Vector2(640, 360), new Vector2(10, 10)).SceneObject.AddComponent<Gradient>();
        var stream = new List<UIVertex>();
        // The y values alternate between 0 and 10, giving the gradient a height to blend over.
        for (int i = 0; i < 8; i++)
            stream.Add(new UIVertex(new Vector3(i, i % 2 == 0 ? 0 : 10, 0), Color32.Clear, Vector2.Zero));

        effect.ModifyVertices(stream);

        Assert.All(stream.Take(6), v => Assert.NotEqual(Color32.Clear, v.Color));
        Assert.All(stream.Skip(6), v => Assert.Equal(Color32.Clear, v.Color));
    }
}
