using Fernwork.Engine.Core;

namespace Fernwork.Engine.Animation;

/// <summary>Keyframed curves played by <see cref="Animation"/>; authored as ".anim" files (see <see cref="AnimationClipFile"/>).</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly AnimationClipCurve[] _curves;

    public AnimationClip(string name, IReadOnlyList<AnimationClipCurve> curves, float length = -1f, float frameRate = 30f, WrapMode wrapMode = WrapMode.Default)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(curves);
        _curves = curves.ToArray();
        var last = 0f;
        foreach (var c in _curves) last = MathF.Max(last, c.curve.keys[^1].time);
        this.length = length >= 0f ? length : last;
        this.frameRate = frameRate;
        this.wrapMode = wrapMode;
    }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public float frameRate { get; }

    public WrapMode wrapMode { get; set; }

    public ReadOnlySpan<AnimationClipCurve> curves => _curves;

    internal AnimationClipCurve[] CurveArray => _curves;
}
