using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Tweening;

/// <summary>
/// Moves a transform's local position along a polyline of points at constant speed: each segment
/// takes its share of the duration by its length, so a lap of a rectangle passes its corners at
/// times in proportion to the sides walked.
/// </summary>
public sealed class PathTween : Tweener
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private readonly float[] _lengthTo;

    internal PathTween(Transform transform, Vector3[] points, float duration) : base(duration)
    {
        if (points.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        _transform = transform;
        _points = (Vector3[])points.Clone();
        _lengthTo = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++) _lengthTo[i] = _lengthTo[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    /// <summary>The point at progress <paramref name="t"/> (0..1) of the path.</summary>
    public Vector3 PointAt(float t)
    {
        var total = _lengthTo[^1];
        if (total <= 0f || t <= 0f) return _points[0];
        if (t >= 1f) return _points[^1];
        var walked = t * total;
        var i = 1;
        while (i < _points.Length - 1 && _lengthTo[i] < walked) i++;
        var segment = _lengthTo[i] - _lengthTo[i - 1];
        var f = segment <= 0f ? 1f : (walked - _lengthTo[i - 1]) / segment;
        return Vector3.Lerp(_points[i - 1], _points[i], f);
    }

    protected internal override void Apply(float t)
    {
        if (_transform.IsAlive) _transform.localPosition = AtEnd ? _points[^1] : PointAt(t);
    }
}
