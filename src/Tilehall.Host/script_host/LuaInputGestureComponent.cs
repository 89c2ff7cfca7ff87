using Tarn;
using Tilehall.Engine.Gestures;
using Tilehall.Engine.Scene;

/// <summary>
/// A script component that forwards the gesture package's finger events on its own object to callables the script
/// sets (nothing while a field is null). It subscribes in its first frame, before the script's "Start", to the tap
/// recognizer and the finger-down, finger-up, finger-motion and finger-hover detectors of its object, and never
/// unsubscribes: after <see cref="Dispose"/> the handlers still run but find their fields empty.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class LuaInputGestureComponent : LuaComponent
{
    public Action<FingerHoverEvent>? OnFingerHover;
    public Action<FingerDownEvent>? OnFingerDown;
    public Action<FingerUpEvent>? OnFingerUp;
    public Action<TapGesture>? OnFingerClick;
    public Action<FingerMotionEvent>? OnFingerMove;
    public Action<FingerMotionEvent>? OnFingerStationary;

    public override void OnStart()
    {
        if (Find<TapRecognizer>() is { } tap) tap.OnGesture += OnFingerClickCB;
        if (Find<FingerDownDetector>() is { } down) down.OnFingerDown += OnFingerDownCB;
        if (Find<FingerUpDetector>() is { } up) up.OnFingerUp += OnFingerUpCB;
        if (Find<FingerMotionDetector>() is { } motion)
        {
            motion.OnFingerMove += OnFingerMoveCB;
            motion.OnFingerStationary += OnFingerStationaryCB;
        }
        if (Find<FingerHoverDetector>() is { } hover) hover.OnFingerHover += OnFingerHoverCB;
    }

    public void OnFingerHoverCB(FingerHoverEvent e) => OnFingerHover?.Invoke(e);
    public void OnFingerDownCB(FingerDownEvent e) => OnFingerDown?.Invoke(e);
    public void OnFingerUpCB(FingerUpEvent e) => OnFingerUp?.Invoke(e);
    public void OnFingerClickCB(TapGesture e) => OnFingerClick?.Invoke(e);
    public void OnFingerMoveCB(FingerMotionEvent e) => OnFingerMove?.Invoke(e);
    public void OnFingerStationaryCB(FingerMotionEvent e) => OnFingerStationary?.Invoke(e);

    public override void Dispose()
    {
        OnFingerHover = null;
        OnFingerDown = null;
        OnFingerUp = null;
        OnFingerClick = null;
        OnFingerMove = null;
        OnFingerStationary = null;
        base.Dispose();
    }

    // A missing package component leaves its events unforwarded; said once, so the rest of the start goes on.
    private T? Find<T>() where T : Component
    {
        var found = SceneObject.GetComponent<T>();
        if (found is null)
            Log.Error($"'{SceneObject.Name}' has no {typeof(T).Name}: its events do not reach the script", nameof(LuaInputGestureComponent));
        return found;
    }
}
