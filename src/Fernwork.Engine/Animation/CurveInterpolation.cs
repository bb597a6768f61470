namespace Fernwork.Engine.Animation;

public enum CurveInterpolation
{
    Linear,

    /// <summary>Each key holds until the next (sprite frames always step).</summary>
    Constant,

    /// <summary>Cubic through the keys, with tangents from the neighbouring keys.</summary>
    Smooth,
}
