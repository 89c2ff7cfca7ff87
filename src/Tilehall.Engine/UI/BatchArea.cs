using System.Numerics;

namespace Tilehall.Engine.UI;

/// <summary>
/// Where one batch of the UI pass draws, as boxes: a graphic that shares most of its height with the last box (the
/// next cell of a grid row, the next label of a line) widens that box, any other starts a new one. Past
/// <see cref="MaxBoxes"/> the area keeps one box around all it holds.
/// </summary>
internal sealed class BatchArea
{
    private const int MaxBoxes = 64;

    // The last box, which may still widen, apart from the settled ones before it; the bounds of the settled boxes
    // let the common test, a grid's next cell against the rows above it, look at two boxes instead of every row.
    private bool _hasLast;
    private Vector2 _lastMin, _lastMax;
    private readonly List<(Vector2 Min, Vector2 Max)> _settled = new();
    private Vector2 _settledMin, _settledMax;

    public void Clear()
    {
        _hasLast = false;
        _settled.Clear();
        _settledMin = new Vector2(float.PositiveInfinity);
        _settledMax = new Vector2(float.NegativeInfinity);
    }

    /// <summary>Whether any box overlaps the box <paramref name="min"/>…<paramref name="max"/>.</summary>
    public bool Overlaps(Vector2 min, Vector2 max)
    {
        if (!_hasLast) return false;
        if (Overlap(_lastMin, _lastMax, min, max)) return true;
        if (!Overlap(_settledMin, _settledMax, min, max)) return false;
        foreach (var (lo, hi) in _settled)
            if (Overlap(lo, hi, min, max)) return true;
        return false;
    }

    public void Add(Vector2 min, Vector2 max)
    {
        if (!_hasLast)
        {
            (_hasLast, _lastMin, _lastMax) = (true, min, max);
            return;
        }
        float shared = MathF.Min(_lastMax.Y, max.Y) - MathF.Max(_lastMin.Y, min.Y);
        if (shared > 0.5f * MathF.Min(_lastMax.Y - _lastMin.Y, max.Y - min.Y))
        {
            _lastMin = Vector2.Min(_lastMin, min);
            _lastMax = Vector2.Max(_lastMax, max);
            return;
        }
        if (_settled.Count + 1 < MaxBoxes)
        {
            _settled.Add((_lastMin, _lastMax));
            _settledMin = Vector2.Min(_settledMin, _lastMin);
            _settledMax = Vector2.Max(_settledMax, _lastMax);
            (_lastMin, _lastMax) = (min, max);
            return;
        }
        min = Vector2.Min(Vector2.Min(min, _lastMin), _settledMin);
        max = Vector2.Max(Vector2.Max(max, _lastMax), _settledMax);
        Clear();
        (_hasLast, _lastMin, _lastMax) = (true, min, max);
    }

    private static bool Overlap(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y;
}
