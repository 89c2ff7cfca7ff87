using System.Numerics;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Scene;

/// <summary>
/// Placement of a scene object relative to its parent, in 2D plus a depth: position (x, y, z), a rotation in
/// degrees counter-clockwise about z, and a scale. World values combine the parent chain in x/y; z adds up.
/// </summary>
public class Transform : Component
{
    [Authored] private protected Vector3 localPosition;
    [Authored] private float localRotation;
    [Authored] private Vector3 localScale = Vector3.One;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Degrees, counter-clockwise about z.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>The parent object's transform, or null at a root.</summary>
    public Transform? ParentTransform => SceneObject.Parent?.Transform;

    /// <summary>Local x/y to parent x/y (scale, then rotate, then translate).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            return LocalMatrixAt(new Vector2(p.X, p.Y));
        }
    }

    /// <summary>The local matrix with the position given (the UI pass knows it without climbing the parents).</summary>
    internal Matrix3x2 LocalMatrixAt(Vector2 position)
    {
        var m = localRotation == 0f
            ? Matrix3x2.CreateScale(localScale.X, localScale.Y)
            : Matrix3x2.CreateScale(localScale.X, localScale.Y) * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f));
        m.M31 = position.X;
        m.M32 = position.Y;
        return m;
    }

    /// <summary>Local x/y to world x/y.</summary>
    public Matrix3x2 WorldMatrix => ParentTransform is { } parent ? LocalMatrix * parent.WorldMatrix : LocalMatrix;

    private float WorldZ => LocalPosition.Z + (ParentTransform?.WorldZ ?? 0f);

    /// <summary>World position; setting it moves the object so that it lands there.</summary>
    public Vector3 Position
    {
        get => TransformPoint(Vector3.Zero);
        set
        {
            var local = ParentTransform is { } parent ? parent.InverseTransformPoint(value) : value;
            LocalPosition = local;
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation => localRotation + (ParentTransform?.Rotation ?? 0f);

    /// <summary>World scale (product of the chain's scales).</summary>
    public Vector3 LossyScale => ParentTransform is { } parent ? localScale * parent.LossyScale : localScale;

    /// <summary>A point in this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(xy, local.Z + WorldZ);
    }

    /// <summary>A world point to this object's local space (the inverse of <see cref="TransformPoint"/>).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse)) return Vector3.Zero;   // zero scale: every point maps to the origin
        var xy = Vector2.Transform(new Vector2(world.X, world.Y), inverse);
        return new Vector3(xy, world.Z - WorldZ);
    }

    internal readonly record struct WorldPlacement(Vector3 Position, float Rotation, Vector3 Scale);

    internal WorldPlacement WorldState => new(Position, Rotation, LossyScale);

    /// <summary>Sets the local values so the world values match <paramref name="w"/> under the current parent.</summary>
    internal void SetWorldState(WorldPlacement w)
    {
        var parent = ParentTransform;
        localRotation = w.Rotation - (parent?.Rotation ?? 0f);
        var ps = parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(Div(w.Scale.X, ps.X), Div(w.Scale.Y, ps.Y), Div(w.Scale.Z, ps.Z));
        Position = w.Position;

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    internal void CopyPlacementFrom(Transform other)
    {
        localRotation = other.localRotation;
        localScale = other.localScale;
        LocalPosition = other.LocalPosition;
    }
}
