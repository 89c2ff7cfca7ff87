using System.Collections;
using System.Numerics;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

namespace Components.Driver;

/// <summary>
/// A component that keeps its own layout rectangle in a shape it computes (<see cref="OnChange"/>): once at the end of
/// the frame in which it is enabled, and again whenever the rectangle's size changes. A change made while one runs does
/// not start another.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class TransformDriver : Behaviour
{
    protected static readonly WaitForEndOfFrame endOfFrame = WaitForEndOfFrame.Instance;

    protected bool isChanging;
    private LayoutRect? m_Rect;
    private Vector2 _lastSize = new(float.NaN);

    /// <summary>The driven rectangle (the object's own).</summary>
    protected LayoutRect Rect => m_Rect is { IsDestroyed: false } r ? r : m_Rect = Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>Runs <see cref="OnChange"/> unless the driver is inactive or already changing.</summary>
    public void StartChange()
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy || isChanging) return;
        isChanging = true;
        try
        {
            OnChange();
        }
        finally
        {
            isChanging = false;
        }
    }

    /// <summary>Shapes the rectangle; empty here.</summary>
    public virtual void OnChange() { }

    protected override void OnEnable() => StartRoutine(ChangeAtEndOfFrame());

    // The engine has no size-changed notification for rectangles: the driver compares the size once a frame.
    protected override void LateUpdate()
    {
        var size = Rect.Size;
        if (size == _lastSize) return;
        _lastSize = size;
        StartChange();
    }

    private IEnumerator ChangeAtEndOfFrame()
    {
        yield return endOfFrame;
        StartChange();
    }
}
