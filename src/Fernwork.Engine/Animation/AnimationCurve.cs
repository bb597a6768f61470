namespace Fernwork.Engine.Animation;

/// <summary>Keys in ascending time; before the first and after the last key the curve holds the end value.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(Keyframe[] keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (var i = 1; i < keys.Length; i++)
            if (!(keys[i].time > keys[i - 1].time)) throw new ArgumentException($"key {i} is not later than key {i - 1}", nameof(keys));
        _keys = keys;
        this.interpolation = interpolation;
    }

    public CurveInterpolation interpolation { get; }

    public ReadOnlySpan<Keyframe> keys => _keys;

    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        // The last key at or before time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        if (interpolation == CurveInterpolation.Constant) return a.value;
        var span = b.time - a.time;
        var u = (time - a.time) / span;
        if (interpolation == CurveInterpolation.Linear) return a.value + (b.value - a.value) * u;
        // Catmull-Rom style tangents, in value per unit of u on this span.
        var m0 = lo > 0 ? (b.value - k[lo - 1].value) / (b.time - k[lo - 1].time) * span : b.value - a.value;
        var m1 = hi < k.Length - 1 ? (k[hi + 1].value - a.value) / (k[hi + 1].time - a.time) * span : b.value - a.value;
        var u2 = u * u;
        var u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * m1;
    }
}
