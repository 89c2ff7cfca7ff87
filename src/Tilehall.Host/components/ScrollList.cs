using System.Collections;
using System.Numerics;
using Assets.Scripts.Components;
using Components.Driver;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.UI;
using Tilehall.Lua;

namespace Components;

/// <summary>
/// A virtualised list: shows any number of data items in a scroll view through a fixed set of item views (copies of
/// one template, each with a <see cref="ScrollListItem"/>), one row (or column) more than fit in the view. The grid
/// layout places the views once; from then on, whenever a whole row has left the view on one side, the list moves it
/// to the other end and binds it to the next items, so the cost of a frame does not depend on the number of items.
/// The object carrying the list is the scrolled content and also carries a grid layout (a fixed column count makes a
/// vertical list), a toggle group and a <see cref="ScrollListDriver"/>; its parent carries the scroll view. A bound Lua
/// table may take over the binding of data to views with its function "UpdateChildren".
/// </summary>
/// <remarks>Building and resetting the views: ScrollList.Layout.cs; following the scroll position: ScrollList.Scroll.cs.</remarks>
#pragma warning disable IDE1006 // script-facing names
public partial class ScrollList : Behaviour, ILuaComponent
{
    public delegate void LuaUpdateChildrenDelegate(LuaTable self, int index, LayoutRect trans);

    /// <summary>The selection-change notification, with the newly selected index.</summary>
    public sealed class OnListChangeEvent
    {
        private readonly UIEvent<int> _event = new();

        public void AddListener(Action<int> listener) => _event.AddListener(listener);

        public void RemoveListener(Action<int> listener) => _event.RemoveListener(listener);

        public void RemoveAllListeners() => _event.RemoveAllListeners();

        public int ListenerCount => _event.ListenerCount;

        public void Invoke(int index) => _event.Invoke(index);
    }

    private LuaTable? m_luaScriptObj;
    public string luaScriptName = "";
    private EngineObject? m_csCompObj;
    private LuaUpdateChildrenDelegate? m_luaUpdateChildren;
    [Authored] private int mViewRowOrCol = 2;
    private int mViewCount;
    [Authored] private int mDefaultViewRowOrCol = -1;
    public int mItemCount = 10;
    private LayoutRect? contentRect;
    private GridLayoutGroup? gridLayout;
    private ScrollRect? scrollView;
    private ScrollListDriver? transformDriver;
    private bool hasInit;
    private readonly List<LayoutRect> children = new();
    private Vector2 startPosition;
    private int m_realIndex = -1;
    private int mSelectedIndex = -1;
    private List<object?>? m_DataProvider;
    private Vector2 gridLayoutSize;
    private Vector2 gridLayoutPos;
    private Vector2 mContentSize;
    private Vector2 mScrollSize;
    private ToggleGroup? itemGroup;
    private readonly Dictionary<LayoutRect, Vector2> childsAnchoredPosition = new();
    private readonly Dictionary<LayoutRect, int> childsSiblingIndex = new();
    [Authored] private SceneObject? mItemRender;
    private ScrollListItem? lastItem;

    // Made once: handed to the scroll view and to every item, and removed again by identity.
    private readonly Action<Vector2> _onScroll;
    private readonly ScrollListItem.OnChangeDelegate _onItemSelected;
    private bool _scrollHandlerAdded;
    private Routine? _initRoutine;

    public ScrollList()
    {
        _onScroll = _ => UpdateChildren();
        _onItemSelected = ItemSelectCallback;
    }

    public OnListChangeEvent OnChange { get; set; } = new();

    public virtual string scriptName => luaScriptName;

    public virtual LuaTable? luaScriptObj { get => m_luaScriptObj; set => m_luaScriptObj = value; }

    public virtual EngineObject? csCompObj { get => m_csCompObj; set => m_csCompObj = value; }

    public virtual bool IsKindOf(LuaTable self, string className) =>
        (CSLuaBridge.IsKindOf ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_IsKindOf"))(self, className);

    /// <summary>The item template; setting it rebuilds the views.</summary>
    public SceneObject? ItemRender
    {
        get => mItemRender;
        set
        {
            mItemRender = value;
            CreateChildren();
        }
    }

    /// <summary>Rows (vertical list) or columns (horizontal list) in view; one more is made. Setting it rebuilds the views.</summary>
    public int ViewRowOrCol
    {
        get => mViewRowOrCol;
        set
        {
            mViewRowOrCol = value;
            CreateChildren();
        }
    }

    /// <summary>New data rebuilds the views with one row per item when <see cref="ViewRowOrCol"/> is below this.</summary>
    public int DefaultViewRowOrCol { get => mDefaultViewRowOrCol; set => mDefaultViewRowOrCol = value; }

    /// <summary>Number of data items; setting it neither rebuilds nor rebinds.</summary>
    public int ItemCount { get => mItemCount; set => mItemCount = value; }

    /// <summary>Content width and height as the driver applies them.</summary>
    public Vector2 ContentSize => mContentSize;

    /// <summary>The view's size in whole cells.</summary>
    public Vector2 ScrollSize => mScrollSize;

    /// <summary>The data index bound to the last view.</summary>
    public int realIndex => m_realIndex;

    /// <summary>
    /// The data items, read by index (the list holds the list, it does not copy it). Setting one rebuilds the views if
    /// there are more view rows than items (or fewer than <see cref="DefaultViewRowOrCol"/>), then initialises and
    /// rebinds from the top with item 0 selected. Null is ignored.
    /// </summary>
    public List<object?>? DataProvider
    {
        get => m_DataProvider;
        set
        {
            if (value is null) return;
            m_DataProvider = value;
            mItemCount = value.Count;
            if (mItemCount <= mViewRowOrCol || mViewRowOrCol < mDefaultViewRowOrCol)
            {
                mViewRowOrCol = mItemCount - 1;
                CreateChildren();
            }
            StartDoInitChildren();
        }
    }

    /// <summary>Copies the items of <paramref name="sourceData"/>, in order, into the data list and sets it as <see cref="DataProvider"/>.</summary>
    public void SetDataProvider(IList sourceData)
    {
        var list = TakeDataList(sourceData);
        if (!ReferenceEquals(list, sourceData))
            foreach (var item in sourceData) list.Add(item);
        DataProvider = list;
    }

    /// <summary>The items of a Lua sequence (1 … #t), in order.</summary>
    public void SetDataProvider(LuaTable sourceData)
    {
        var list = TakeDataList(null);
        for (long i = 1, n = sourceData.Length; i <= n; i++) list.Add(sourceData.Get<object>(i));
        DataProvider = list;
    }

    /// <summary>
    /// The selected data index (−1: none). Setting another value deselects the view shown as selected, selects the view
    /// bound to the new index (if any) and fires <see cref="OnChange"/>.
    /// </summary>
    public int SelectedIndex
    {
        get => mSelectedIndex;
        set
        {
            if (value == mSelectedIndex) return;
            if (!EngineObject.IsNull(lastItem)) lastItem!.IsSelected = false;
            mSelectedIndex = value;
            lastItem = GetScrollItemByIndex(value);
            if (lastItem is not null) lastItem.IsSelected = true;
            OnChange.Invoke(value);
        }
    }

    /// <summary>The selected data item (null when none); setting selects the index of that item (−1 when absent).</summary>
    public object? SelectedItem
    {
        get => mSelectedIndex == -1 ? null : m_DataProvider![mSelectedIndex];
        set => SelectedIndex = m_DataProvider?.IndexOf(value) ?? -1;
    }

    /// <summary>
    /// Runs the initialisation (after the grid has placed the views) and the reset again. Requests made while one is
    /// waiting join it: it reads the list's state only when it resumes.
    /// </summary>
    public void StartDoInitChildren()
    {
        if (_initRoutine is { IsRunning: true }) return;
        _initRoutine = StartRoutine(InitChildren());
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(luaScriptName))
        {
            csCompObj = this;
            var newComponent = CSLuaBridge.NewLuaComponent
                ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_NewLuaComponent");
            luaScriptObj = newComponent(luaScriptName, this);
            m_luaUpdateChildren = luaScriptObj?.Get<LuaUpdateChildrenDelegate>("UpdateChildren");
        }
        contentRect = Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();
        gridLayout = GetComponent<GridLayoutGroup>();
        itemGroup = GetComponent<ToggleGroup>();
        transformDriver = GetComponent<ScrollListDriver>();
        scrollView = SceneObject.Parent?.GetComponent<ScrollRect>();
        StartDoInitChildren();
    }

    protected override void OnDestroy()
    {
        if (_scrollHandlerAdded && !EngineObject.IsNull(scrollView)) scrollView!.OnValueChanged.RemoveListener(_onScroll);
        // Script callables must not outlive the list: the script environment cannot be disposed while one lives.
        OnChange.RemoveAllListeners();
        m_luaUpdateChildren = null;
        luaScriptObj?.Dispose();
        luaScriptObj = null;
    }

    private void ItemSelectCallback(int index) => SelectedIndex = index;

    /// <summary>The first view, in the current order, bound to data index <paramref name="index"/>.</summary>
    private ScrollListItem? GetScrollItemByIndex(int index)
    {
        foreach (var view in children)
            if (!view.IsDestroyed && view.GetComponent<ScrollListItem>() is { } item && item.Index == index) return item;
        return null;
    }

    private List<object?> TakeDataList(IList? source)
    {
        if (m_DataProvider is null) return new List<object?>();
        if (!ReferenceEquals(m_DataProvider, source)) m_DataProvider.Clear();
        return m_DataProvider;
    }

    private GridLayoutGroup Grid => gridLayout ??= GetComponent<GridLayoutGroup>()
        ?? throw new InvalidOperationException($"the scroll list on '{Name}' needs a grid layout on the same object");

    private LayoutRect Content => contentRect ??= Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();
}
