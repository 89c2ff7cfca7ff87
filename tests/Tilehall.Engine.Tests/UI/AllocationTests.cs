/*
 * Builds a masked scroll view of 100 button cells with labels and checks that drawing it allocates
 * nothing on the managed heap. The first 60 frames let first-use allocations happen; the next 60
 * are measured.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

public sealed class UiAllocationTests : UiFixture
{
    [Fact]
    public void StaticScreenOf200Graphics_DoesNotAllocatePerFrame_WhileThePointerHovers()
    {
        var texture = new Texture2D(8, 8);
        var view = Box("view", 0, 0, 1000, 600);
        view.SceneObject.AddComponent<RectMask>();
        view.SceneObject.AddComponent<ScrollRect>().Content = view.RectTransform;
        for (int i = 0; i < 100; i++)
        {
            var cell = Box("cell" + i, -450 + (i % 10) * 100, -250 + (i / 10) * 55, 90, 50, view.SceneObject);
            cell.Sprite = Sprite.Whole(texture);
            cell.SceneObject.AddComponent<Button>();
            var label = Rect(cell.SceneObject, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
            label.Value = "Cell " + i;
            label.RaycastTarget = false;
        }
        // Queues 120 pointer steps, one per frame: 60 play during the warm-up and 60 while
        // measuring, so hover changes are measured too.
        for (int i = 0; i < 120; i++) Input.MovePointer(Window(AtCentre(i * 3 - 180, 0))).NextFrame();
        Frame(60);
        Assert.True(Renderer.LastVertices.Length > 200 * 6);

        // This counter covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
