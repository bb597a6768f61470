namespace Fernwork.Content.Atlases;

/// <summary>A rectangle placed in a bin, in pixels from the bin's lower-left corner.</summary>
internal readonly record struct PackedRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Top => Y + Height;

    public bool Contains(PackedRect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Top <= Top;

    public bool Overlaps(PackedRect o) => o.X < Right && o.Right > X && o.Y < Top && o.Top > Y;
}

/// <summary>
/// Maximal-rectangles packing into one fixed-size bin, without rotation: each rectangle goes where it
/// leaves the shortest side over (then the shortest long side, then lowest, then leftmost), so the same
/// rectangles in the same order always land in the same places.
/// </summary>
internal sealed class MaxRectsPacker
{
    private readonly List<PackedRect> _free = new();
    private readonly List<PackedRect> _split = new();

    public MaxRectsPacker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a bin needs a positive size");
        _free.Add(new PackedRect(0, 0, width, height));
    }

    /// <summary>Places a <paramref name="width"/> × <paramref name="height"/> rectangle; null when it no longer fits.</summary>
    public PackedRect? Insert(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a rectangle needs a positive size");
        PackedRect? best = null;
        (int Short, int Long, int Y, int X) score = (int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);
        foreach (var f in _free)
        {
            if (f.Width < width || f.Height < height) continue;
            var dw = f.Width - width;
            var dh = f.Height - height;
            var s = (Math.Min(dw, dh), Math.Max(dw, dh), f.Y, f.X);
            if (s.CompareTo(score) < 0)
            {
                score = s;
                best = new PackedRect(f.X, f.Y, width, height);
            }
        }
        if (best is { } placed) Place(placed);
        return best;
    }

    private void Place(PackedRect used)
    {
        _split.Clear();
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (!f.Overlaps(used)) continue;
            _free.RemoveAt(i);
            // What is left of the free rectangle on each side of the used one (they may overlap each other).
            if (used.X > f.X) _split.Add(new PackedRect(f.X, f.Y, used.X - f.X, f.Height));
            if (used.Right < f.Right) _split.Add(new PackedRect(used.Right, f.Y, f.Right - used.Right, f.Height));
            if (used.Y > f.Y) _split.Add(new PackedRect(f.X, f.Y, f.Width, used.Y - f.Y));
            if (used.Top < f.Top) _split.Add(new PackedRect(f.X, used.Top, f.Width, f.Top - used.Top));
        }
        _free.AddRange(_split);
        Prune();
    }

    // A free rectangle inside another is never the better choice: dropped, so the list stays small.
    private void Prune()
    {
        for (var i = 0; i < _free.Count; i++)
        {
            for (var j = i + 1; j < _free.Count; j++)
            {
                if (_free[j].Contains(_free[i]))
                {
                    _free.RemoveAt(i--);
                    break;
                }
                if (_free[i].Contains(_free[j])) _free.RemoveAt(j--);
            }
        }
        // Kept in one order whatever the splits did, so ties break the same way every build.
        _free.Sort(static (a, b) => (a.Y, a.X, a.Width, a.Height).CompareTo((b.Y, b.X, b.Width, b.Height)));
    }
}
