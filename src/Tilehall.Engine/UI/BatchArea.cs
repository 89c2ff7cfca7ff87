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

    private readonly List<(Vector2 Min, Vector2 Max)> _boxes = new();

    // Bounds of every box but the last (which may still widen): a graphic outside them can only meet the last box,
    // so the common test, a grid's next cell against the rows above it, looks at two boxes instead of every row.
    private Vector2 _settledMin, _settledMax;

    public void Clear()
    {
        _boxes.Clear();
        _settledMin = new Vector2(float.PositiveInfinity);
        _settledMax = new Vector2(float.NegativeInfinity);
    }

    /// <summary>Whether any box overlaps the box <paramref name="min"/>…<paramref name="max"/>.</summary>
    public bool Overlaps(Vector2 min, Vector2 max)
    {
        int last = _boxes.Count - 1;
        if (last < 0) return false;
        var (lo, hi) = _boxes[last];
        if (Overlap(lo, hi, min, max)) return true;
        if (!Overlap(_settledMin, _settledMax, min, max)) return false;
        for (int i = 0; i < last; i++)
        {
            (lo, hi) = _boxes[i];
            if (Overlap(lo, hi, min, max)) return true;
        }
        return false;
    }

    public void Add(Vector2 min, Vector2 max)
    {
        if (_boxes.Count > 0)
        {
            var (lo, hi) = _boxes[^1];
            float shared = MathF.Min(hi.Y, max.Y) - MathF.Max(lo.Y, min.Y);
            if (shared > 0.5f * MathF.Min(hi.Y - lo.Y, max.Y - min.Y))
            {
                _boxes[^1] = (Vector2.Min(lo, min), Vector2.Max(hi, max));
                return;
            }
            if (_boxes.Count < MaxBoxes)
            {
                _settledMin = Vector2.Min(_settledMin, lo);
                _settledMax = Vector2.Max(_settledMax, hi);
            }
        }
        if (_boxes.Count < MaxBoxes)
        {
            _boxes.Add((min, max));
            return;
        }
        foreach (var (lo, hi) in _boxes)
        {
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        Clear();
        _boxes.Add((min, max));
    }

    private static bool Overlap(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y;
}
