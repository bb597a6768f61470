using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tweening;

/// <summary>
/// Starts tweens and steps them once per frame after Update (through a hidden runner object the
/// first tween creates). Killing or destroying the target ends a tween.
/// </summary>
public static class Tween
{
    private static readonly List<Tweener> s_Active = new();
    private static TweenRunner? s_Runner;

    public static int ActiveCount => s_Active.Count(static t => t.IsActive);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, default, end, duration, setter, static (a, b, t) => a + (b - a) * t, static (a, b) => MathF.Abs(b - a)));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, default, end, duration, setter, static (a, b, t) => a + (b - a) * t, Vector2.Distance));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, default, end, duration, setter, static (a, b, t) => a + (b - a) * t, Vector3.Distance));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, default, end, duration, setter, LerpColor));

    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float>(null, from, to, duration, onValue, static (a, b, t) => a + (b - a) * t, static (a, b) => MathF.Abs(b - a)));

    public static ValueTween<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Add(new ValueTween<Vector3>(null, from, to, duration, onValue, static (a, b, t) => a + (b - a) * t, Vector3.Distance));

    public static ValueTween<Color> Value(Color from, Color to, float duration, Action<Color> onValue) =>
        Add(new ValueTween<Color>(null, from, to, duration, onValue, LerpColor));

    /// <summary>Waits <paramref name="seconds"/>, then calls <paramref name="callback"/> (a tween with nothing to animate).</summary>
    public static Tweener DelayedCall(float seconds, Action callback) =>
        Add(new ValueTween<float>(null, 0f, 0f, 0f, static _ => { }, static (a, _, _) => a)).SetDelay(seconds).OnComplete(callback);

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tweener Fade(Graphic graphic, float to, float duration) =>
        To(() => graphic.color.a, a => graphic.color = graphic.color with { a = a }, to, duration).SetTarget(graphic);

    public static Tweener Fade(CanvasGroup group, float to, float duration) =>
        To(() => group.alpha, a => group.alpha = a, to, duration).SetTarget(group);

    public static Tweener Color(Graphic graphic, Color to, float duration) =>
        To(() => graphic.color, c => graphic.color = c, to, duration).SetTarget(graphic);

    public static Tweener Fade(Rendering.Material material, float to, float duration) =>
        To(() => material.color.a, a => material.color = material.color with { a = a }, to, duration).SetTarget(material);

    public static Tweener Color(Rendering.Material material, Color to, float duration) =>
        To(() => material.color, c => material.color = c, to, duration).SetTarget(material);

    /// <summary>Turns a transform's local Euler angles (degrees) to <paramref name="to"/>; 360 spins a full turn.</summary>
    public static Tweener Rotate(Transform transform, Vector3 to, float duration) =>
        To(() => transform.localEulerAngles, e => transform.localEulerAngles = e, to, duration).SetTarget(transform);

    public static Tweener AnchorPos(RectTransform rect, Vector2 to, float duration) =>
        To(() => rect.anchoredPosition, p => rect.anchoredPosition = p, to, duration).SetTarget(rect);

    public static Tweener Size(RectTransform rect, Vector2 to, float duration) =>
        To(() => rect.sizeDelta, s => rect.sizeDelta = s, to, duration).SetTarget(rect);

    public static Tweener Move(Transform transform, Vector3 to, float duration) =>
        To(() => transform.position, p => transform.position = p, to, duration).SetTarget(transform);

    public static Tweener MoveLocal(Transform transform, Vector3 to, float duration) =>
        To(() => transform.localPosition, p => transform.localPosition = p, to, duration).SetTarget(transform);

    public static Tweener Scale(Transform transform, Vector3 to, float duration) =>
        To(() => transform.localScale, s => transform.localScale = s, to, duration).SetTarget(transform);

    /// <summary>Walks a transform's local position through <paramref name="points"/> at constant speed.</summary>
    public static PathTween LocalPath(Transform transform, Vector3[] points, float duration) =>
        (PathTween)Add(new PathTween(transform, points, duration)).SetTarget(transform);

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Ends every tween on <paramref name="target"/> (a scene object also covers its components); returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        var n = 0;
        foreach (var t in s_Active.ToArray())
        {
            if (!t.IsActive || !IsOn(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool IsOn(Tweener t, EngineObject target) =>
        ReferenceEquals(t.target, target) || (target is GameObject g && t.target is Component c && c.IsAlive && ReferenceEquals(c.gameObject, g));

    public static void KillAll(bool complete = false)
    {
        foreach (var t in s_Active.ToArray()) t.Kill(complete);
        s_Active.Clear();
    }

    private static Color LerpColor(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static T Add<T>(T tween) where T : Tweener
    {
        s_Active.Add(tween);
        if (s_Runner is null || !s_Runner.IsAlive)
        {
            var go = new GameObject("[Tweens]");
            s_Runner = go.AddComponent<TweenRunner>();
        }
        return tween;
    }

    /// <summary>A tween placed in a sequence is stepped by the sequence, not by the runner.</summary>
    internal static void Adopt(Tweener tween)
    {
        tween.IsNested = true;
        s_Active.Remove(tween);
    }

    internal static void StepAll()
    {
        for (var i = 0; i < s_Active.Count; i++)
        {
            var t = s_Active[i];
            if (t.IsNested) continue;
            var dt = t.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            if (!t.Advance(dt))
            {
                s_Active.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>The scene object that steps tweens once per frame.</summary>
    internal sealed class TweenRunner : Behaviour
    {
        protected internal override void Update() => StepAll();

        protected override void OnDestroy()
        {
            // A cleared scene (restart, test) ends every tween with it.
            if (ReferenceEquals(s_Runner, this))
            {
                s_Runner = null;
                s_Active.Clear();
            }
        }
    }
}
