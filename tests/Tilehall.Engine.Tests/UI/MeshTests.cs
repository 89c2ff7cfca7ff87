using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

/// <summary>Recolours the bottom edge of every quad, as a gradient effect would, through the triangle stream.</summary>
public sealed class BottomTint : BaseMeshEffect
{
    public Color32 Bottom = new(255, 0, 0, 255);
    public int Calls;

    public override void ModifyMesh(VertexHelper vh)
    {
        Calls++;
        if (!IsActive()) return;
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        float minY = stream.Min(v => v.Position.Y);
        for (int i = 0; i < stream.Count; i++)
            if (stream[i].Position.Y == minY) stream[i] = stream[i] with { Color = Bottom };
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
    }
}

public sealed class MeshTests : UiFixture
{
    private static Sprite SlicedSprite()
    {
        // 40 × 20 texture; the sprite is its right half (x 20..40), with borders left 4, bottom 2, right 6, top 3.
        return new Sprite(new Texture2D(40, 20), new Rect(20, 0, 20, 20), border: new Vector4(4, 2, 6, 3));
    }

    [Fact]
    public void SlicedImage_KeepsBordersAtTheirSize_AndMapsEachPieceToItsPartOfTheSprite()
    {
        var image = Box("sliced", 0, 0, 100, 50);
        image.Sprite = SlicedSprite();
        image.Type = ImageType.Sliced;
        Frame();

        var v = image.MeshVertices.ToArray();
        Assert.Equal(9 * 4, v.Length);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([-50f, -46f, 44f, 50f], xs);
        Assert.Equal([-25f, -23f, 22f, 25f], ys);
        // The bottom-left corner piece shows texture pixels x 20..24 and rows 18..20 (rows count from the top).
        var corner = v.Where(p => p.Position.X <= -46 && p.Position.Y <= -23).ToArray();
        Assert.Contains(corner, p => p.Position == new Vector3(-50, -25, 0) && p.Uv0 == new Vector2(20f / 40, 20f / 20));
        Assert.Contains(corner, p => p.Position == new Vector3(-46, -23, 0) && p.Uv0 == new Vector2(24f / 40, 18f / 20));
        // The top-right corner shows x 34..40, rows 0..3.
        Assert.Contains(v, p => p.Position == new Vector3(50, 25, 0) && p.Uv0 == new Vector2(1, 0));
        Assert.Contains(v, p => p.Position == new Vector3(44, 22, 0) && p.Uv0 == new Vector2(34f / 40, 3f / 20));
    }

    [Fact]
    public void SlicedImage_SmallerThanItsBorders_ShrinksThemInProportion_AndCanLeaveOutTheCentre()
    {
        var image = Box("sliced", 0, 0, 5, 50);
        image.Sprite = SlicedSprite();
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        Frame();
        var xs = image.MeshVertices.ToArray().Select(p => p.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-2.5f, -0.5f, 2.5f], xs);     // borders 4 + 6 scaled by 5/10; the middle column has no width
        Assert.Equal(24, image.MeshVertices.Length);     // 3 rows × 2 columns left after dropping the empty middle column
    }

    [Fact]
    public void RawImage_ShowsItsUvRect_CountedFromTheTexturesBottomLeft()
    {
        var raw = Rect(CanvasObject, "raw", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(2, 2);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.25f);      // the right half of the bottom quarter
        Frame();
        var v = raw.MeshVertices.ToArray();
        Assert.Contains(v, p => p.Position == new Vector3(-5, -5, 0) && p.Uv0 == new Vector2(0.5f, 1f));
        Assert.Contains(v, p => p.Position == new Vector3(5, 5, 0) && p.Uv0 == new Vector2(1f, 0.75f));
        Assert.Same(raw.Texture, Renderer.LastBatches[0].Texture);
    }

    [Fact]
    public void Mesh_IsBuiltOnlyWhenDirty_AndModifiersRewriteIt()
    {
        var image = Box("tinted", 0, 0, 100, 20);
        var effect = image.SceneObject.AddComponent<BottomTint>();
        Frame();
        int calls = effect.Calls;
        Frame(3);
        Assert.Equal(calls, effect.Calls);              // nothing changed: no rebuild

        var v = image.MeshVertices.ToArray();
        Assert.Equal(6, v.Length);                      // the modifier turned the quad into a triangle stream
        Assert.All(v, p => Assert.Equal(p.Position.Y == -10 ? new Color32(255, 0, 0, 255) : Color32.White, p.Color));

        image.Color = new Color32(0, 0, 255, 255);
        Frame();
        Assert.Equal(calls + 1, effect.Calls);
        image.RectTransform.SizeDelta = new Vector2(50, 20);
        Frame();
        Assert.Equal(calls + 2, effect.Calls);

        effect.Enabled = false;
        Frame();
        Assert.All(image.MeshVertices.ToArray(), p => Assert.Equal(new Color32(0, 0, 255, 255), p.Color));
    }

    [Fact]
    public void DrawList_HoldsWindowCoordinates_WithTheSpriteTexture()
    {
        var image = Box("img", -540, -260, 100, 100);    // centre (100, 100) in screen space (y up)
        var sprite = SlicedSprite();
        image.Sprite = sprite;
        Frame();
        var batch = Assert.Single(Renderer.LastBatches.ToArray());
        Assert.Same(sprite.Texture, batch.Texture);
        var v = Renderer.LastVertices.ToArray();
        Assert.Equal(6, v.Length);
        Assert.Equal(50, v.Min(p => p.X));
        Assert.Equal(150, v.Max(p => p.X));
        Assert.Equal(720 - 150, v.Min(p => p.Y));       // window y runs down
        Assert.Equal(720 - 50, v.Max(p => p.Y));
        Assert.Contains(v, p => p.X == 50 && p.Y == 670 && p.U == 0.5f && p.V == 1f);
    }

    [Fact]
    public void Batching_JoinsGraphicsOfOneTexture_UnlessSomethingBetweenThemOverlaps()
    {
        var texA = new Texture2D(4, 4);
        var texB = new Texture2D(4, 4);
        static void Show(Image i, Texture2D t) => i.Sprite = Sprite.Whole(t);
        // a1 b1 a2 b2 side by side: no overlaps, so two batches.
        Show(Box("a1", -300, 0, 50, 50), texA);
        Show(Box("b1", -200, 0, 50, 50), texB);
        Show(Box("a2", -100, 0, 50, 50), texA);
        Show(Box("b2", 0, 0, 50, 50), texB);
        Frame();
        Assert.Equal([texA, texB], Renderer.LastBatches.ToArray().Select(b => b.Texture));

        // An a3 on top of b2 must come after it.
        Show(Box("a3", 10, 10, 50, 50), texA);
        Frame();
        Assert.Equal([texA, texB, texA], Renderer.LastBatches.ToArray().Select(b => b.Texture));
        Assert.Equal(6, Renderer.LastBatches[2].VertexCount);
    }

    [Fact]
    public void Batching_AGridOfLabelledCells_TakesOneBatchPerTexture()
    {
        // Each label overlaps its own cell, never a neighbour: rows of cells and rows of labels each make one batch.
        var texture = new Texture2D(4, 4);
        for (int i = 0; i < 60; i++)
        {
            var cell = Box("cell" + i, -300 + (i % 10) * 62, 200 - (i / 10) * 52, 60, 50);
            cell.Sprite = Sprite.Whole(texture);
            var label = Rect(cell.SceneObject, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
            label.Value = "c" + i;
        }
        Frame();
        Assert.Equal(2, Renderer.LastBatches.Length);
        Assert.Equal(60 * 6, Renderer.LastBatches[0].VertexCount);
    }

    [Theory]
    [InlineData(3)]     // each row a box of its own
    [InlineData(70)]    // more rows than a batch keeps boxes: one box around them all
    public void Batching_AGraphicOverAnEarlierRow_ComesAfterIt_WhileOneClearOfEveryRowJoinsItsBatch(int rows)
    {
        var texA = new Texture2D(4, 4);
        var texB = new Texture2D(4, 4);
        Box("a1", -600, 0, 20, 8).Sprite = Sprite.Whole(texA);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 3; c++)
                Box($"b{r}.{c}", -100 + c * 30, 300 - r * 8, 20, 6).Sprite = Sprite.Whole(texB);
        Box("a2", 500, 0, 20, 8).Sprite = Sprite.Whole(texA);
        Frame();
        Assert.Equal([texA, texB], Renderer.LastBatches.ToArray().Select(b => b.Texture));
        Assert.Equal(2 * 6, Renderer.LastBatches[0].VertexCount);

        // On top of the first row's first cell, not of the last row.
        Box("a3", -100, 300, 20, 6).Sprite = Sprite.Whole(texA);
        Frame();
        Assert.Equal([texA, texB, texA], Renderer.LastBatches.ToArray().Select(b => b.Texture));
        Assert.Equal(6, Renderer.LastBatches[2].VertexCount);
    }

    [Fact]
    public void RectMask_ClipsItsChildren_AndCullsThoseWhollyOutside()
    {
        var view = Box("view", 0, 0, 200, 100);
        view.SceneObject.AddComponent<RectMask>();
        Box("inside", 0, 0, 50, 50, view.SceneObject);
        Box("across", 0, 60, 50, 50, view.SceneObject);
        var outside = Box("outside", 0, 300, 50, 50, view.SceneObject);
        Frame();

        var batches = Renderer.LastBatches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.False(batches[0].Clipped);               // the view's own image
        Assert.True(batches[1].Clipped);
        Assert.Equal(new Rect(540, 310, 200, 100), batches[1].Clip);    // window pixels, top-left corner
        Assert.Equal(12, batches[1].VertexCount);       // inside and across; outside is not drawn
        Assert.DoesNotContain(HitsAt(AtCentre(0, 300)), h => h.Graphic == outside);
    }
}
