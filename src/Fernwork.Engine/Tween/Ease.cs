namespace Fernwork.Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    OutBounce,
    InOutBack,
    InBounce,
    InOutBounce,
    InExpo,
    OutExpo,
    InOutExpo,
    InElastic,
    OutElastic,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float Back = 1.70158f;
        const float Elastic = 2f * MathF.PI / 3f;
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InBack => t * t * ((Back + 1f) * t - Back),
            Ease.OutBack => 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((Back * 1.525f + 1f) * 2f * t - Back * 1.525f) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((Back * 1.525f + 1f) * (t * 2f - 2f) + Back * 1.525f) + 2f) / 2f,
            Ease.InBounce => 1f - Bounce(1f - t),
            Ease.InOutBounce => t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f,
            Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InElastic => t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * Elastic),
            Ease.OutElastic => t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * Elastic) + 1f,
            _ => t,
        };
    }

    /// <summary>The curve of a name such as "OutQuad" (any letter case); an unknown name fails with the list of names.</summary>
    public static Ease Parse(string? name)
    {
        if (name is not null && !name.Any(char.IsDigit) && Enum.TryParse<Ease>(name, ignoreCase: true, out var ease) && Enum.IsDefined(ease)) return ease;
        throw new ArgumentException($"unknown ease '{name}'; known: {string.Join(", ", Enum.GetNames<Ease>())}", nameof(name));
    }

    private static float Bounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D) return N * t * t;
        if (t < 2f / D) return N * (t -= 1.5f / D) * t + 0.75f;
        if (t < 2.5f / D) return N * (t -= 2.25f / D) * t + 0.9375f;
        return N * (t -= 2.625f / D) * t + 0.984375f;
    }
}
