/// <summary>The frame step shared by the sprite animations.</summary>
internal static class SpriteFrameStep
{
    /// <summary>
    /// Moves <paramref name="index"/> one frame in the direction of play. Past an end, a looping animation wraps to the
    /// other end; a non-looping one keeps the index past the end and gets false (stop, the frame shown stays).
    /// True means: show the frame at <paramref name="index"/>. <paramref name="count"/> must be positive.
    /// </summary>
    public static bool Next(ref int index, bool forward, int count, bool loop)
    {
        index += forward ? 1 : -1;
        if (index >= 0 && index < count) return true;
        if (!loop) return false;
        index = index >= count ? 0 : count - 1;
        return true;
    }
}
