namespace Fernwork.Engine.Particles;

/// <summary>Colour keys over a particle's normalised life (0 = birth, 1 = death), blended linearly between keys.</summary>
public sealed class ParticleGradient
{
    private readonly List<(float Time, Color Color)> _keys = [];

    /// <summary>A constant white gradient (no change over life).</summary>
    public ParticleGradient()
    {
    }

    public ParticleGradient(Color start, Color end)
    {
        _keys.Add((0f, start));
        _keys.Add((1f, end));
    }

    public IReadOnlyList<(float Time, Color Color)> keys => _keys;

    /// <summary>Adds a key; keys stay ordered by time.</summary>
    public ParticleGradient AddKey(float time, Color color)
    {
        time = Math.Clamp(time, 0f, 1f);
        var i = _keys.FindIndex(k => k.Time > time);
        if (i < 0) _keys.Add((time, color));
        else _keys.Insert(i, (time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.white;
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return _keys[^1].Color;
    }
}
