using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tilehall.Engine.Scene;

/// <summary>
/// A transform placed by a rectangle inside its parent's rectangle: anchors (fractions of the parent rectangle),
/// a pivot (fraction of this rectangle), the pivot's offset from the anchor point, and a size added to the
/// anchored span. A parent without a layout rectangle counts as an empty rectangle at its origin.
/// </summary>
public class LayoutRect : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>This rectangle in its own local space (the pivot is at the origin).</summary>
    public Rect Rect => RectIn(ParentRect);

    /// <summary>Width and height: the anchored span of the parent rectangle plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => SizeIn(ParentRect);

    /// <summary>Derived from the anchors: x/y is the pivot's place in the parent's space; z is kept as set.</summary>
    public override Vector3 LocalPosition
    {
        get => new(PivotPositionIn(ParentRect), localPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            localPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle gets <paramref name="size"/> with the current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentRect.Size * (AnchorMax - AnchorMin);

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    /// <summary>Whether a world point falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    private Rect ParentRect => ParentTransform is LayoutRect parent ? parent.Rect : default;

    private Vector2 AnchorReference => AnchorReferenceIn(ParentRect);

    // The forms below take the parent's rectangle, so that a walk down the tree (the UI pass) computes each
    // rectangle once instead of climbing the parent chain for every node.

    internal Vector2 SizeIn(in Rect parentRect) => parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;

    internal Rect RectIn(in Rect parentRect)
    {
        var size = SizeIn(parentRect);
        // Made whole in a register: a rectangle built field by field on the stack and then read back whole stalls
        // the read, on the UI pass's path for every object.
        return Unsafe.BitCast<Vector4, Rect>(new Vector4(-Pivot * size, size.X, size.Y));
    }

    /// <summary>The pivot's place in the parent's space.</summary>
    internal Vector2 PivotPositionIn(in Rect parentRect) => AnchorReferenceIn(parentRect) + AnchoredPosition;

    // The point the anchors select in the parent's space, before the anchored offset.
    private Vector2 AnchorReferenceIn(in Rect pr)
    {
        var min = pr.Min + pr.Size * AnchorMin;
        var max = pr.Min + pr.Size * AnchorMax;
        return Vector2.Lerp(min, max, Pivot);
    }
}
