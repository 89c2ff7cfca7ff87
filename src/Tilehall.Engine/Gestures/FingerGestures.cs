using System.Numerics;

namespace Tilehall.Engine.Gestures;

/// <summary>
/// The gesture package's global settings. Fingers come from the pointer (finger 0 is the primary button); the
/// detectors and recognizers on scene objects read them once per frame and raise their events wherever the finger is
/// (there is no per-object hit test).
/// </summary>
public static class FingerGestures
{
    /// <summary>Decides, when a finger goes down, whether the package sees that touch at all.</summary>
    public delegate bool GlobalTouchFilterDelegate(int fingerIndex, Vector2 position);

    /// <summary>
    /// Asked once per touch, as the finger goes down; false hides the whole touch (down, motion, up, tap) from every
    /// detector. Null lets every touch through.
    /// </summary>
    public static GlobalTouchFilterDelegate? GlobalTouchFilter { get; set; }
}
