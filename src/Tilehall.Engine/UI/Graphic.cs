using System.Numerics;
using System.Runtime.InteropServices;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds its mesh (by default its rectangle filled with its colour)
/// only when it is marked dirty or its rectangle, canvas scale or glyphs changed; the mesh modifiers on the same
/// object (<see cref="IMeshModifier"/>) may rewrite it. Graphics draw in hierarchy order, later siblings on top.
/// A graphic with <see cref="RaycastTarget"/> takes pointer hits inside its rectangle. Selectables tint it
/// (<see cref="CrossFadeColor"/>) without touching <see cref="Color"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly VertexHelper s_builder = new();
    private static readonly List<IMeshModifier> s_modifiers = new();

    [Authored] private Color32 color = Color32.White;
    [Authored] private bool raycastTarget = true;

    private UIVertex[] _vertices = [];
    private int[] _indices = [];
    private int _vertexCount, _indexCount;
    private Vector2 _boundsMin, _boundsMax;
    private bool _dirty = true;
    private Rect _builtRect;
    private float _builtScale = -1;
    private int _builtGeneration = -1;

    private Color32 _tintFrom = Color32.White, _tintTo = Color32.White;
    private float _tintStart, _tintDuration;
    private bool _tintUnscaled = true;

    public Color32 Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits may land on this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The graphic's layout rectangle (a graphic's object always has one).</summary>
    public LayoutRect RectTransform => Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh's texture coordinates refer to; null draws in vertex colours alone.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Has the mesh built again before it is next drawn.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Has everything about the graphic (mesh and the layout that depends on it) built again.</summary>
    public void SetAllDirty() => _dirty = true;

    /// <summary>
    /// Fades the tint towards <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once), in unscaled
    /// time when <paramref name="ignoreTimeScale"/>; without <paramref name="useAlpha"/> the tint's alpha stays.
    /// </summary>
    public void CrossFadeColor(Color32 target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var now = CurrentTint;
        if (!useAlpha) target = target with { A = now.A };
        StartTint(now, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha towards <paramref name="alpha"/> (0..1).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var now = CurrentTint;
        StartTint(now, now with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) }, duration, ignoreTimeScale);
    }

    /// <summary>The tint the graphic is drawn with now (white when none is applied).</summary>
    public Color32 CurrentTint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            float t = ((_tintUnscaled ? Time.unscaledTime : Time.time) - _tintStart) / _tintDuration;
            return t >= 1 ? _tintTo : ColorMath.Lerp(_tintFrom, _tintTo, t);
        }
    }

    private void StartTint(Color32 from, Color32 to, float duration, bool unscaled)
    {
        _tintFrom = from;
        _tintTo = to;
        _tintUnscaled = unscaled;
        _tintStart = unscaled ? Time.unscaledTime : Time.time;
        _tintDuration = Math.Max(0, duration);
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> hits this graphic, given that it lies inside the rectangle:
    /// every <see cref="ICanvasRaycastFilter"/> from this object up to the root must accept it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is not ICanvasRaycastFilter filter || !c.Live) continue;
                if (!filter.IsRaycastLocationValid(screenPoint)) return false;
            }
        }
        return true;
    }

    /// <summary>Fills <paramref name="vh"/> with the mesh in local space; the default is the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, in MeshContext context)
    {
        var r = context.Rect;
        vh.AddRect(r.Min, r.Max, color, new Vector2(0, 1), new Vector2(1, 0));
    }

    /// <summary>Whether the mesh also depends on the canvas scale (text picks its glyph size from it).</summary>
    protected virtual bool DependsOnScale => false;

    protected override void Awake()
    {
        if (Transform is not LayoutRect) SceneObject.AddComponent<LayoutRect>();
    }

    protected override void OnEnable() => _dirty = true;

    internal int IndexCount => _indexCount;

    internal ReadOnlySpan<UIVertex> MeshVertices => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<int> MeshIndices => _indices.AsSpan(0, _indexCount);

    internal Vector2 BoundsMin => _boundsMin;

    internal Vector2 BoundsMax => _boundsMax;

    /// <summary>Builds the mesh when anything it depends on changed; called by the UI pass before drawing.</summary>
    internal void Prepare(in Rect rect, float pixelScale, float referencePixelsPerUnit, ITextMeasurer text)
    {
        bool stale = _dirty || rect != _builtRect || text.Generation != _builtGeneration
                     || (pixelScale != _builtScale && DependsOnScale);
        if (stale) Rebuild(new MeshContext(rect, pixelScale, referencePixelsPerUnit, text));
    }

    private void Rebuild(in MeshContext context)
    {
        _dirty = false;
        _builtRect = context.Rect;
        _builtScale = context.PixelScale;
        _builtGeneration = context.Text.Generation;

        var vh = s_builder;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh, context);
            SceneObject.GetComponents(s_modifiers);
            foreach (var m in s_modifiers) m.ModifyMesh(vh);
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
        finally
        {
            s_modifiers.Clear();
        }
        StoreMesh(vh);
    }

    private void StoreMesh(VertexHelper vh)
    {
        var verts = CollectionsMarshal.AsSpan(vh.Vertices);
        var idx = CollectionsMarshal.AsSpan(vh.Indices);
        if (_vertices.Length < verts.Length) _vertices = new UIVertex[Math.Max(4, verts.Length)];
        if (_indices.Length < idx.Length) _indices = new int[Math.Max(6, idx.Length)];
        verts.CopyTo(_vertices);
        _vertexCount = verts.Length;
        int count = 0;
        var indices = _indices.AsSpan();
        foreach (int i in idx)
            if ((uint)i < (uint)_vertexCount) indices[count++] = i;    // a modifier's stray index is dropped, not drawn
        _indexCount = count - count % 3;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in verts)
        {
            var p = new Vector2(v.Position.X, v.Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        _boundsMin = _vertexCount > 0 ? min : Vector2.Zero;
        _boundsMax = _vertexCount > 0 ? max : Vector2.Zero;
    }
}
