using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>
/// The UI pass of one loop, run after the late updates: fits every root canvas to the screen, walks its tree once
/// (layout controllers, rectangles and world matrices computed top-down, clip rectangles of <see cref="RectMask"/>s,
/// mesh rebuilds of dirty graphics), culls graphics outside their clip, and writes the rest into the draw list in
/// as few batches as the overlaps allow. What it drew is what the event system's ray cast tests next frame.
/// </summary>
internal sealed class CanvasSystem
{
    // How far back a graphic may look for a batch of its texture; bounds the batching cost on busy screens.
    private const int BatchLookBack = 32;

    /// <summary>
    /// Enabled canvases, nested ones included; OrderCanvases picks out the roots anew in each pass,
    /// because parents and sorting orders can change in between.
    /// </summary>
    private readonly List<Canvas> _canvases = new();

    /// <summary>Enabled event systems of the loop, in order of enabling (the last is current).</summary>
    internal readonly List<EventSystem> EventSystems = new();
    private readonly List<Canvas> _ordered = new();
    private DrawnGraphic[] _drawn = new DrawnGraphic[256];
    private int _drawnCount;
    private BatchInfo[] _batches = new BatchInfo[64];
    private BatchArea[] _batchAreas = new BatchArea[64];
    private int _batchCount;
    private int[] _batchFill = new int[64];
    private int[] _emitOrder = new int[256];
    private int _enableCounter;
    private int _screenHeight;
    private int _passes;
    private readonly Dictionary<Component, Vector2> _watchedSizes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _resized = new();

    private struct DrawnGraphic
    {
        public Graphic Graphic;
        public Matrix3x2 World;
        public Rect LocalRect;
        public bool Clipped;
        public Rect Clip;               // screen space, y up
        public Texture2D? Texture;
        public int IndexCount;          // read while the graphic is at hand, so batching need not go back to it
        public Vector2 Min, Max;        // screen bounds of the mesh
        public int Batch;
    }

    private struct BatchInfo
    {
        public Texture2D? Texture;
        public bool Clipped;
        public Rect Clip;
        public int Count;
        public int VertexCount;
    }

    /// <summary>
    /// Each call hands out a higher EnableOrder, so a canvas enabled again moves behind its equals
    /// in the order, while the Contains test keeps it listed once.
    /// </summary>
    public void Register(Canvas canvas)
    {
        canvas.EnableOrder = ++_enableCounter;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Number of graphics drawn (and hit-testable) in the last pass.</summary>
    public int DrawnCount => _drawnCount;

    public void Draw(DrawList list, IRenderer renderer)
    {
        int width = renderer.ScreenWidth, height = renderer.ScreenHeight;
        _screenHeight = height;
        _drawnCount = 0;
        OrderCanvases();
        foreach (var canvas in _ordered)
        {
            // Must come before the walk, since it sets the scale factor and the rectangle that
            // Walker and Visit read.
            canvas.FitScreen(width, height);
            var node = canvas.SceneObject;
            var parent = node.Parent;
            // A root canvas may still have a parent object, just none with a live canvas; without
            // a LayoutRect there, the parent rectangle is empty.
            var parentRect = parent?.Transform is LayoutRect pr ? pr.Rect : default;
            var parentWorld = parent?.Transform.WorldMatrix ?? Matrix3x2.Identity;
            var walk = new Walker(this, canvas.ScaleFactor, canvas.ReferencePixelsPerUnit, renderer.TextMeasurer, width, height);
            walk.Visit(node, parentRect, parentWorld, false, default);
        }
        AssignBatches();
        Emit(list);
        // Runs after the output so that handlers cannot alter the tree in mid-walk; what they
        // change shows in the next pass.
        NotifyResized();
    }

    /// <summary>
    /// The first sight of a handler only records its size; a notification needs a later visit with
    /// a different one.
    /// </summary>
    private void Watch(Component handler, Vector2 size)
    {
        if (_watchedSizes.TryGetValue(handler, out var last) && last != size) _resized.Add(handler);
        _watchedSizes[handler] = size;
    }

    private void NotifyResized()
    {
        foreach (var c in _resized)
        {
            // An earlier handler in this list may have disabled or destroyed this component. A
            // handler that throws is reported and the remaining ones still run.
            if (!c.Live) continue;
            try { ((IRectDimensionsChangedHandler)c).OnRectDimensionsChanged(); }
            catch (Exception ex) { Loop.EngineLoop.ReportException(ex); }
        }
        _resized.Clear();
        // Every 600th pass drops destroyed components, which the dictionary would otherwise keep
        // alive. The emptied _resized list collects them first, so that nothing is removed during
        // the enumeration.
        if (++_passes % 600 != 0) return;
        foreach (var (c, _) in _watchedSizes)
            if (c.IsDestroyed) _resized.Add(c);
        foreach (var c in _resized) _watchedSizes.Remove(c);
        _resized.Clear();
    }

    /// <summary>
    /// Adds to <paramref name="results"/> the graphics of the last pass under <paramref name="screenPoint"/> (pixels from
    /// the bottom-left, y up) that take hits, front to back.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        // The last painted graphic lies on top, so counting down yields front to back. Batching
        // changes only the output order, not the order of _drawn.
        for (int i = _drawnCount - 1; i >= 0; i--)
        {
            ref readonly var d = ref _drawn[i];
            var g = d.Graphic;
            // Asked again here because the graphic may have been switched off or destroyed since
            // the pass.
            if (!g.RaycastTarget || !g.Live) continue;
            if (d.Clipped && !d.Clip.Contains(screenPoint)) continue;
            // A matrix without an inverse, as from a zero scale, leaves no area to hit. Otherwise
            // the point is taken into local space, where a rotated rectangle is again a plain one,
            // before the graphic's own test decides.
            if (!Matrix3x2.Invert(d.World, out var inverse)) continue;
            if (!d.LocalRect.Contains(Vector2.Transform(screenPoint, inverse))) continue;
            if (!g.Raycast(screenPoint)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, i, screenPoint));
        }
    }

    private void OrderCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (!c.Live || !c.IsRootCanvas) continue;
            // Insertion sort from the back: with orders 0 and 5 placed, a canvas of order 2 steps
            // over the 5, stops at the 0 and lands at index 1.
            int at = _ordered.Count;
            while (at > 0 && Before(c, _ordered[at - 1])) at--;
            _ordered.Insert(at, c);
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableOrder < b.EnableOrder;
    }

    private readonly struct Walker(CanvasSystem owner, float scale, float refPpu, ITextMeasurer text, int width, int height)
    {
        public void Visit(SceneObject node, in Rect parentRect, in Matrix3x2 parentWorld, bool clipped, Rect clip)
        {
            var comps = node.ComponentList;
            Rect rect;
            Matrix3x2 world;
            if (node.Transform is LayoutRect lr)
            {
                FitContent(lr, comps, parentRect);
                rect = lr.RectIn(parentRect);
                world = lr.LocalMatrixAt(lr.PivotPositionIn(parentRect)) * parentWorld;
                ArrangeAndWatch(node, comps, rect);
            }
            else
            {
                rect = default;
                world = node.Transform.LocalMatrix * parentWorld;
            }

            // The object's own graphics take the clip it got; its masks clip only its children.
            bool childClipped = clipped;
            var childClip = clip;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Graphic g)
                {
                    if (g.Live) AddGraphic(g, rect, world, clipped, clip);
                }
                else if (c is RectMask { Live: true })
                    ClipToRect(world, rect, ref childClipped, ref childClip);
            }

            var children = node.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ActiveSelf) Visit(child, rect, world, childClipped, childClip);
            }
        }

        private void FitContent(LayoutRect lr, List<Component> comps, in Rect parentRect)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter { Live: true } fitter) fitter.Fit(lr, parentRect, scale, text);
        }

        private void ArrangeAndWatch(SceneObject node, List<Component> comps, in Rect rect)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is GridLayoutGroup { Live: true } grid) grid.Arrange(node, rect);
                else if (comps[i] is IRectDimensionsChangedHandler && comps[i].Live) owner.Watch(comps[i], rect.Size);
            }
        }

        private static void ClipToRect(in Matrix3x2 world, in Rect rect, ref bool clipped, ref Rect clip)
        {
            var bounds = ScreenBounds(world, rect.Min, rect.Max);
            clip = clipped ? Intersect(clip, bounds) : bounds;
            clipped = true;
        }

        private void AddGraphic(Graphic g, in Rect rect, in Matrix3x2 world, bool clipped, in Rect clip)
        {
            g.Prepare(rect, scale, refPpu, text);
            // Corners, not a rectangle: one built field by field and read back whole stalls the loads that follow.
            // The top corner is the bottom one plus the size, as a rectangle's would be.
            var (min, hi) = ScreenCorners(world, g.BoundsMin, g.BoundsMax);
            var max = min + (hi - min);
            if (clipped && !Overlaps(min, max, clip)) return;
            if (min.X > width || min.Y > height || max.X < 0 || max.Y < 0) return;
            if (owner._drawnCount == owner._drawn.Length) Array.Resize(ref owner._drawn, owner._drawn.Length * 2);
            ref var d = ref owner._drawn[owner._drawnCount++];
            d.Graphic = g;
            d.World = world;
            d.LocalRect = rect;
            d.Clipped = clipped;
            d.Clip = clip;
            d.Texture = g.MainTexture;
            d.IndexCount = g.IndexCount;
            d.Min = min;
            d.Max = max;
        }
    }

    private static Rect ScreenBounds(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var (lo, hi) = ScreenCorners(m, min, max);
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    // The screen box around a local box, as its lowest and highest corners.
    private static (Vector2 Min, Vector2 Max) ScreenCorners(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return (lo, hi);
    }

    /// <summary>
    /// Rectangles that do not meet give size zero, not a negative one: x ranges 0 to 10 and 20 to
    /// 30 give x0 = 20, x1 = 10 and width 0.
    /// </summary>
    private static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool Overlaps(Vector2 min, Vector2 max, in Rect clip) =>
        min.X < clip.X + clip.Width && clip.X < max.X && min.Y < clip.Y + clip.Height && clip.Y < max.Y;

    // A graphic may join an earlier batch of the same texture and clip when nothing drawn in the batches after that
    // one overlaps it: then moving it earlier cannot change what ends up on top.
    private void AssignBatches()
    {
        _batchCount = 0;
        for (int i = 0; i < _drawnCount; i++)
        {
            ref var d = ref _drawn[i];
            if (d.IndexCount == 0) { d.Batch = -1; continue; }
            int chosen = -1;
            for (int b = _batchCount - 1; b >= 0 && b >= _batchCount - BatchLookBack; b--)
            {
                ref readonly var batch = ref _batches[b];
                if (ReferenceEquals(batch.Texture, d.Texture) && batch.Clipped == d.Clipped && (!d.Clipped || batch.Clip == d.Clip))
                {
                    chosen = b;
                    break;
                }
                if (_batchAreas[b].Overlaps(d.Min, d.Max)) break;
            }
            if (chosen < 0)
            {
                if (_batchCount == _batches.Length)
                {
                    Array.Resize(ref _batches, _batches.Length * 2);
                    Array.Resize(ref _batchAreas, _batches.Length);
                }
                chosen = _batchCount++;
                _batches[chosen] = new BatchInfo { Texture = d.Texture, Clipped = d.Clipped, Clip = d.Clip };
                (_batchAreas[chosen] ??= new BatchArea()).Clear();
            }
            _batchAreas[chosen].Add(d.Min, d.Max);
            _batches[chosen].Count++;
            _batches[chosen].VertexCount += d.IndexCount;
            d.Batch = chosen;
        }
    }

    // Each batch is one reservation in the draw list: its graphics, in drawing order, fill it one after another.
    private void Emit(DrawList list)
    {
        if (_batchFill.Length < _batchCount + 1) _batchFill = new int[(_batchCount + 1) * 2];
        if (_emitOrder.Length < _drawnCount) _emitOrder = new int[_drawnCount * 2];
        int start = 0;
        for (int b = 0; b < _batchCount; b++)
        {
            _batchFill[b] = start;
            start += _batches[b].Count;
        }
        for (int i = 0; i < _drawnCount; i++)
            if (_drawn[i].Batch >= 0) _emitOrder[_batchFill[_drawn[i].Batch]++] = i;

        float h = _screenHeight;
        int k = 0;
        for (int b = 0; b < _batchCount; b++)
        {
            ref readonly var batch = ref _batches[b];
            if (batch.Clipped) list.SetClip(new Rect(batch.Clip.X, h - batch.Clip.Y - batch.Clip.Height, batch.Clip.Width, batch.Clip.Height));
            else list.ClearClip();
            var into = list.AddTriangles(batch.Texture, batch.VertexCount);
            for (int end = k + batch.Count; k < end; k++)
            {
                var g = _drawn[_emitOrder[k]].Graphic;
                WriteVertices(g.MeshVertices, g.MeshIndices, _drawn[_emitOrder[k]].World, g.CurrentTint, h, into);
                into = into[g.IndexCount..];
            }
        }
        list.ClearClip();
    }

    // The mesh through its world matrix into window pixels (y down), tinted.
    private static void WriteVertices(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> indices, in Matrix3x2 m, Color32 tint, float h, Span<DrawVertex> into)
    {
        // Locals, not the matrix: the stores below could alias it, and the loop would read it again each time.
        float m11 = m.M11, m12 = m.M12, m21 = m.M21, m22 = m.M22, m31 = m.M31, m32 = m.M32;
        bool tinted = tint != Color32.White;
        for (int i = 0; i < indices.Length; i++)
        {
            ref readonly var v = ref verts[indices[i]];
            float x = v.Position.X * m11 + v.Position.Y * m21 + m31;
            float y = v.Position.X * m12 + v.Position.Y * m22 + m32;
            ref var o = ref into[i];
            o.X = x;
            o.Y = h - y;
            o.U = v.Uv0.X;
            o.V = v.Uv0.Y;
            if (tinted) o.Color = ColorMath.Multiply(v.Color, tint);
            else o.Color = v.Color;     // assigned field to field, the colour moves as one word
        }
    }
}
