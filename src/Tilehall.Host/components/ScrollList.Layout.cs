using System.Collections;
using System.Numerics;
using Assets.Scripts.Components;
using Tilehall.Engine.Log;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Components;

public partial class ScrollList
{
    // The grid places new views in the UI pass of the frame, which comes after the routines: 0.01 s takes the routine
    // past the frame the views were made in, and the end of that frame past its UI pass too (a scene loaded at the end
    // of a frame has had no UI pass before the next frame's routines).
    private static readonly WaitForSeconds s_layoutWait = new(0.01f);

    /// <summary>Restores the views' laid-out order and places, binds them to the items from the top and selects item 0.</summary>
    public void ResetAll()
    {
        m_realIndex = -1;
        children.Clear();
        // In order of the recorded indices (the order of recording), so each placement leaves the earlier ones in place.
        foreach (var (view, index) in childsSiblingIndex)
            if (!view.IsDestroyed) view.SceneObject.SiblingIndex = index;

        var content = Content;
        var list = SceneObject;
        for (int k = 0; k < list.ChildCount; k++)
        {
            var child = list.GetChild(k);
            if (child.Transform is not LayoutRect view) continue;
            child.SetActive(k < mItemCount);
            if (childsAnchoredPosition.TryGetValue(view, out var laidOut)) view.AnchoredPosition = laidOut;
            children.Add(view);
            UpdateChildren(children.Count - 1, view);
        }
        content.AnchoredPosition = gridLayoutPos;
        content.SizeDelta = gridLayoutSize;
        startPosition = content.AnchoredPosition;
        m_realIndex = children.Count - 1;
        ResizeList();
        SelectedIndex = 0;
    }

    /// <summary>Replaces the views by <c>constraintCount × (ViewRowOrCol + 1)</c> copies of the template, then initialises them.</summary>
    private void CreateChildren()
    {
        var list = SceneObject;
        for (int i = list.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(list.GetChild(i));
        if (EngineObject.IsNull(mItemRender)) return;

        var grid = Grid;
        grid.Enabled = true;
        mViewCount = ColumnsOrRows(grid) * (mViewRowOrCol + 1);
        for (int i = 0; i < mViewCount; i++)
        {
            var copy = EngineObject.Instantiate(mItemRender!);
            if (i == 0 && copy.Transform is LayoutRect first) grid.CellSize = first.Size;
            if (copy.GetComponent<ScrollListItem>() is null)
            {
                EngineLog.Error("Error ScrollList:Item must has SelectableItem Component!");
                mItemRender = null;
                CreateChildren();
                EngineObject.DestroyImmediate(copy);
                return;
            }
            copy.Name = list.Name + "_Item" + i;
            copy.SetParent(list);
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
        }
        hasInit = false;
        ResizeList();
        StartDoInitChildren();
    }

    /// <summary>Computes the view count, the view's size in cells and the content size, and has the driver apply the size.</summary>
    private void ResizeList()
    {
        var grid = Grid;
        int cc = ColumnsOrRows(grid);
        float w = grid.CellSize.X + grid.Spacing.X, h = grid.CellSize.Y + grid.Spacing.Y;
        mViewCount = cc * (mViewRowOrCol + 1);
        bool columnsScroll = grid.StartAxis == GridAxis.Vertical;
        mScrollSize = columnsScroll ? new Vector2(w * mViewRowOrCol, h * cc) : new Vector2(w * cc, h * mViewRowOrCol);
        int rows = mViewCount / cc;
        mContentSize = columnsScroll ? new Vector2(w * rows, h * cc) : new Vector2(w * cc, h * rows);
        transformDriver?.OnChange();
    }

    private IEnumerator InitChildren()
    {
        yield return s_layoutWait;
        yield return WaitForEndOfFrame.Instance;
        if (!hasInit)
        {
            var grid = Grid;
            var content = Content;
            grid.Enabled = false;                 // from now on the list places the views
            gridLayoutPos = content.AnchoredPosition;
            gridLayoutSize = content.SizeDelta;
            mViewCount = ColumnsOrRows(grid) * (mViewRowOrCol + 1);
            childsAnchoredPosition.Clear();
            childsSiblingIndex.Clear();
            if (!_scrollHandlerAdded && !EngineObject.IsNull(scrollView))
            {
                scrollView!.OnValueChanged.AddListener(_onScroll);
                _scrollHandlerAdded = true;
            }
            var list = SceneObject;
            // Index loop: an item's OnInit runs script code, which may look at the views.
            for (int i = 0; i < list.ChildCount; i++)
            {
                var child = list.GetChild(i);
                child.GetComponent<ScrollListItem>()?.Initialize(itemGroup, _onItemSelected);
                if (child.Transform is not LayoutRect view) continue;
                childsAnchoredPosition[view] = view.AnchoredPosition;
                childsSiblingIndex[view] = child.SiblingIndex;
            }
            hasInit = true;
        }
        ResetAll();
    }

    /// <summary>
    /// Binds one view to data index <paramref name="index"/>: through the table's "UpdateChildren" when it has one (no range
    /// test), otherwise the view's item gets the index, its selected state and its data item.
    /// </summary>
    private void UpdateChildren(int index, LayoutRect view)
    {
        if (m_luaUpdateChildren is not null)
        {
            m_luaUpdateChildren(luaScriptObj!, index, view);
            return;
        }
        if (index < 0 || index >= mItemCount) return;
        if (view.GetComponent<ScrollListItem>() is not { } item) return;
        item.Index = index;
        if (m_DataProvider is null) return;
        item.IsSelected = index == mSelectedIndex;
        item.Data = m_DataProvider[index];
    }

    // Views per row (vertical list) or per column (horizontal list).
    private static int ColumnsOrRows(GridLayoutGroup grid) => Math.Max(1, grid.ConstraintCount);
}
