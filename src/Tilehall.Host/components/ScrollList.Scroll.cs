using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Components;

public partial class ScrollList
{
    /// <summary>
    /// The scroll handler: when the first row (column) has wholly left the view on the side the content moves to, it goes
    /// to the far end and shows the next items; when the last one has left the other side, it comes back to the front with
    /// the items before. At most one row moves per notification; the content grows or shrinks by a row with each move,
    /// so the scrollable range always ends with the last row of views. Allocates nothing.
    /// </summary>
    // The geometry below is pinned by the scroll list tests (rows moved, indices bound, content size); rerun them after a change.
    private void UpdateChildren()
    {
        var list = SceneObject;
        if (list.ChildCount < mViewCount) return;
        var content = Content;
        var p = content.AnchoredPosition;
        int n = children.Count;
        if (n == 0 || EngineObject.IsNull(scrollView) || scrollView!.Transform is not LayoutRect view)
        {
            startPosition = p;
            return;
        }
        // Read before any view moves: children is rebuilt only at the end of a move.
        var first = children[0].AnchoredPosition;
        var last = children[n - 1].AnchoredPosition;
        var grid = Grid;
        int cc = ColumnsOrRows(grid);
        var cell = grid.CellSize;
        var sp = grid.Spacing;

        if (grid.Constraint == GridConstraint.FixedColumnCount)
        {
            if (p.Y - startPosition.Y > 0)
            {
                float top = view.TransformPoint(Vector3.Zero).Y;
                float edge = content.TransformPoint(new Vector3(first.X, first.Y - cell.Y, 0)).Y;
                if (m_realIndex < mItemCount - 1 && edge >= top)
                {
                    for (int i = 0; i < cc; i++) MoveToEnd(children[i], new Vector2(children[i].AnchoredPosition.X, last.Y - cell.Y - sp.Y));
                    mContentSize.Y += cell.Y + sp.Y;
                    AfterMove();
                }
            }
            else if (n < m_realIndex + 1)
            {
                float bottom = view.TransformPoint(new Vector3(0, -view.Rect.Height - sp.Y, 0)).Y;
                float edge = content.TransformPoint(new Vector3(last.X, last.Y, 0)).Y;
                if (edge < bottom)
                {
                    for (int j = 0; j < cc; j++)
                        MoveToFront(children[n - 1 - j], new Vector2(children[n - 1 - j].AnchoredPosition.X, first.Y + cell.Y + sp.Y), m_realIndex - n - j);
                    m_realIndex -= cc;
                    mContentSize.Y -= cell.Y + sp.Y;
                    AfterMove();
                }
            }
        }
        else
        {
            if (p.X - startPosition.X < 0)
            {
                float left = view.TransformPoint(Vector3.Zero).X;
                float edge = content.TransformPoint(new Vector3(first.X + cell.X, first.Y, 0)).X;
                if (m_realIndex < mItemCount - 1 && edge <= left)
                {
                    for (int i = 0; i < cc; i++) MoveToEnd(children[i], new Vector2(last.X + cell.X + sp.X, children[i].AnchoredPosition.Y));
                    mContentSize.X += cell.X + sp.X;
                    AfterMove();
                }
            }
            else if (n < m_realIndex + 1)
            {
                float right = view.TransformPoint(new Vector3(view.Rect.Width + sp.X, 0, 0)).X;
                float edge = content.TransformPoint(new Vector3(last.X, last.Y, 0)).X;
                if (edge >= right)
                {
                    for (int j = 0; j < cc; j++)
                        MoveToFront(children[n - 1 - j], new Vector2(first.X - cell.X - sp.X, children[n - 1 - j].AnchoredPosition.Y), m_realIndex - n - j);
                    mContentSize.X -= cell.X + sp.X;
                    AfterMove();
                    m_realIndex -= cc;
                }
            }
        }
        startPosition = p;
    }

    // A view of the first row goes behind the last one and shows the next item, or hides past the end of the data.
    private void MoveToEnd(LayoutRect view, Vector2 position)
    {
        view.SceneObject.SetAsLastSibling();
        view.AnchoredPosition = position;
        m_realIndex++;
        if (m_realIndex > mItemCount - 1) view.SceneObject.SetActive(false);
        else UpdateChildren(m_realIndex, view);
    }

    // A view of the last row goes before the first one and shows the item before it.
    private void MoveToFront(LayoutRect view, Vector2 position, int index)
    {
        view.SceneObject.SetAsFirstSibling();
        view.AnchoredPosition = position;
        view.SceneObject.SetActive(true);
        UpdateChildren(index, view);
    }

    private void AfterMove()
    {
        transformDriver?.OnChange();
        children.Clear();
        foreach (var child in SceneObject.Children)
            if (child.Transform is LayoutRect view) children.Add(view);
    }
}
